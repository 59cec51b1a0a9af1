using Dohyo.Engine;

namespace VUrivurivu;

/// <summary>
/// Lets any code ask the camera for a view change, a shake or a flash without holding a reference to it:
/// every <see cref="ZCamera"/> listens to the three hooks here. Nothing is queued: a request made while no
/// camera listens is lost.
/// </summary>
public static class GlobalCamMan
{
    public static CamChangeViewEvent? OnChangeView;

    public static CamShakeEvent? OnShake;

    public static CamFlashEvent? OnFlash;

    private static bool initialized;

    /// <summary>Creates the three hooks once; later calls keep the listeners earlier cameras added.</summary>
    public static void Initialize()
    {
        if (initialized)
        {
            return;
        }

        OnShake = new CamShakeEvent();
        OnFlash = new CamFlashEvent();
        OnChangeView = new CamChangeViewEvent();
        initialized = true;
    }

    /// <summary>Asks every camera to cover <paramref name="view"/>; each one that gets there calls <paramref name="onReachedView"/>.</summary>
    public static void ChangeView(ZCameraView view, float delay, float duration, Action? onReachedView = null) =>
        OnChangeView?.Invoke(view, delay, duration, onReachedView);

    /// <summary>Asks every camera to shake by up to <paramref name="power"/> world units per axis for <paramref name="duration"/> seconds.</summary>
    public static void Shake(float power, float duration) => OnShake?.Invoke(power, duration);

    /// <summary>Asks every camera to flash its overlay.</summary>
    public static void Flash(FlashData data) => OnFlash?.Invoke(data);

    [StaticReset]
    internal static void ResetStatics()
    {
        OnChangeView = null;
        OnShake = null;
        OnFlash = null;
        initialized = false;
    }

    /// <summary>A full-screen flash: the overlay fades in linearly, holds at <see cref="Power"/>, then fades out with an ease-in.</summary>
    [Serializable]
    public struct FlashData
    {
        /// <summary>The overlay's colour; its alpha is ignored, the flash drives it.</summary>
        public Color Color;

        /// <summary>The overlay's peak alpha, 0 to 1.</summary>
        public float Power;

        /// <summary>Seconds the fade-in takes.</summary>
        public float ShowDuration;

        /// <summary>Seconds the overlay holds at full power.</summary>
        public float VisibleDuration;

        /// <summary>Seconds the fade-out takes.</summary>
        public float HideDuration;

        public FlashData(Color color, float power, float showDuration, float visibleDuration, float hideDuration)
        {
            Color = color;
            Power = power;
            ShowDuration = showDuration;
            VisibleDuration = visibleDuration;
            HideDuration = hideDuration;
        }
    }
}
