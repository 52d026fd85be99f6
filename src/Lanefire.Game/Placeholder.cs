namespace Lanefire.Game;
