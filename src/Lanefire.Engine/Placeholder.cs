namespace Lanefire.Engine;
