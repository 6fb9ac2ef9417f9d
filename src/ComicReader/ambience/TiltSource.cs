using System.Numerics;
using ComicReader.Core;
using Engine.Core;
using Engine.Platform;

namespace ComicReader.Ambience;

/// <summary>
/// The app's gyroscope. Desktops have none, so the platform's pointer tilt stands in for it: once the
/// gyroscope is switched on, the pointer's horizontal position is read every frame (before any update)
/// as gravity x; while the pointer is outside the window the last reading holds. Without a platform tilt source, or with the preference <see cref="PreferenceKey"/> set
/// to 0, the device reports no gyroscope.
/// </summary>
public sealed class TiltSource
{
    /// <summary>Preference entry (int, 1 by default) that turns the pointer tilt off when 0.</summary>
    public const string PreferenceKey = "Ambience:PointerTilt";

    private readonly Runtime runtime;
    private readonly PointerTiltSource? pointer;

    private TiltSource(Runtime runtime, PointerTiltSource? pointer)
    {
        this.runtime = runtime;
        this.pointer = pointer;
        if (pointer is not null && AppPlatform.IsInstalled)
        {
            pointer.Enabled = AppPlatform.Current.Preferences.GetInt(PreferenceKey, 1) != 0;
        }

        runtime.AddPhaseHandler(FramePhase.PointerEvents, Poll);
    }

    /// <summary>The gyroscope of the running engine, over the installed platform's tilt source.</summary>
    public static TiltSource Of(Runtime runtime) =>
        runtime.Services.GetOrAdd(() => new TiltSource(runtime, AppPlatform.IsInstalled ? AppPlatform.Current.Tilt : null));

    /// <summary>Whether the device has a gyroscope to switch on.</summary>
    public bool SupportsGyroscope => pointer is { Enabled: true };

    /// <summary>Whether the gyroscope is switched on (it reads only then).</summary>
    public bool Enabled { get; set; }

    /// <summary>The x component of gravity in device axes, in g (-1 … 1); 0 while switched off.</summary>
    public float GravityX => Enabled && pointer is not null ? pointer.GravityX : 0f;

    private void Poll()
    {
        if (!Enabled || pointer is null || !IsOverWindow(runtime.Input.PointerPosition, runtime.Input.PointerInside, runtime.Host.ScreenSize))
        {
            return;
        }

        pointer.Update(runtime.Input.PointerPosition.X, runtime.Host.ScreenSize.X);
    }

    // Some window systems report a pointer beyond the window as inside; its position tells.
    private static bool IsOverWindow(Vector2 pointer, bool inside, Vector2 window) =>
        inside && pointer.X >= 0 && pointer.Y >= 0 && pointer.X <= window.X && pointer.Y <= window.Y;
}
