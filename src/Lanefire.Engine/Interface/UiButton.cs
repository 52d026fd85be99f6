namespace Lanefire.Engine;

/// <summary>A pressable interface element: a press and release over it calls <see cref="OnClick"/>.</summary>
public sealed class UiButton : Component
{
    [Authored] private bool interactable = true;
    [Authored] private bool isDefault;

    private bool pressedHere;

    public Action? OnClick { get; set; }
    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>The button a confirm press (a gamepad's A) clicks while it can be clicked.</summary>
    public bool IsDefault { get => isDefault; set => isDefault = value; }

    /// <summary>True while the pointer went down on this button and is still held.</summary>
    public bool IsPressed => pressedHere;

    internal void Pointer(bool down, bool up, bool over)
    {
        if (down) pressedHere = over;
        if (up)
        {
            bool click = pressedHere && over;
            pressedHere = false;
            if (click) Click();
        }
    }

    /// <summary>A confirm press: clicks as a press and release over it would.</summary>
    internal void Submit()
    {
        pressedHere = false;
        Click();
    }

    private void Click()
    {
        if (OnClick is not { } callback) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            World.Faults.Report(this, nameof(OnClick), e);
        }
    }

    internal override void Register(World world) => world.Rendering.AddButton(this);

    internal override void Unregister(World world) => world.Rendering.RemoveButton(this);
}
