namespace QuarryGuard.Host;

/// <summary>Something that reads a device once per frame (the window layer's mouse, keyboard and touch screen).</summary>
public interface IInputDevice
{
    void Read(RawInput into);
}
