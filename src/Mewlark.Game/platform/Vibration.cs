using Mewlark.Engine.Platform;

namespace Mewlark.Game.Platform;

/// <summary>The device's vibration service.</summary>
public static class Vibration
{
    /// <summary>Vibrates for the given milliseconds.</summary>
    public static void Vibrate(long milliseconds) => World.Current.services.haptics.Vibrate(milliseconds);

    /// <summary>The platform's default one-shot vibration.</summary>
    public static void VibrateDefault() => World.Current.services.haptics.Vibrate(0);
}
