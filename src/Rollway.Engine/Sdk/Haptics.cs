namespace Rollway.Engine.Sdk;

/// <summary>The haptics library: whether haptics are supported and a vibration of some milliseconds.</summary>
public interface IHaptics
{
    bool IsSupported { get; }
    void Vibrate(int milliseconds);
}

/// <summary>
/// Desktop haptics: a vibration becomes the <see cref="Vibrated"/> event, which the camera turns into a short,
/// subtle shake. Without a window there is nothing to shake, so it does nothing.
/// </summary>
public sealed class Haptics(bool headless) : IHaptics
{
    public bool IsSupported => !headless;

    /// <summary>Raised with the vibration's length in milliseconds.</summary>
    public event Action<int>? Vibrated;

    public void Vibrate(int milliseconds)
    {
        if (headless || milliseconds <= 0) return;
        Vibrated?.Invoke(milliseconds);
    }
}
