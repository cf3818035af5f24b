namespace Nestwork.Gameplay;

/// <summary>
/// The camera manager. So far it only takes screen-shake requests (the camera work completes it);
/// the latest request and a count are kept so callers can be observed.
/// </summary>
public sealed class CamMgr : Component
{
    public static CamMgr? I;

    public int NumShakes;

    public float LastShakeSize;

    public float LastShakeLen;

    protected override void Awake() => I = this;

    /// <summary>Shakes the screen; a no-op when no camera manager exists (headless tools).</summary>
    public static void ShakeScreen(float size, float len)
    {
        if (I is null || I.IsDestroyed)
        {
            return;
        }
        I.NumShakes++;
        I.LastShakeSize = size;
        I.LastShakeLen = len;
    }
}
