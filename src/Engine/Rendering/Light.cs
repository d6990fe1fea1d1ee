namespace Janken.Engine.Rendering;

/// <summary>
/// The scene's sun: light of one colour arriving along its object's forward axis. The first enabled one
/// on an active object lights the frame; with none, only the ambient colour does.
/// </summary>
public sealed class Light : Behaviour, IRegistered
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.92f, 1f);
    public float Intensity { get; set; } = 1f;

    private int registrySlot = -1;

    ref int IRegistered.RegistrySlot => ref registrySlot;

    internal override void Track(bool enabled) => Runtime.Lights.Track(this, enabled);
}
