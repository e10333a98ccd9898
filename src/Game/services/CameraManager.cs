using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.Services;

/// <summary>Shakes the main camera for a while, through a tween on its transform; the camera goes back where it was.</summary>
public sealed class CameraManager : CustomBehaviour
{
    /// <summary>Largest offset of a shake, in world units; it fades to nothing over the shake.</summary>
    public float ShakeStrength = 0.15f;
    /// <summary>The camera to shake; the main camera unless set.</summary>
    public Camera? Camera;
    private Tween? _shake;

    public bool IsShaking => _shake is { IsActive: true };

    public override void Initialize(GameManager gameManager) => base.Initialize(gameManager);

    public void CameraShake(float delay, float duration)
    {
        var cam = Camera ?? MainCamera;
        if (cam is null) return;
        // a new shake starts from the resting place, not from an offset of the old one (killing restores it)
        StopShake();
        var t = cam.Transform;
        var rest = t.LocalPosition;
        var rng = EngineContext.Current.Random;
        bool started = false;
        _shake = Tweens.To(() => 0f, p =>
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2), r = ShakeStrength * (1f - p);
            t.LocalPosition = rest + new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
        }, 1f, Math.Max(0f, duration))
            .SetDelay(delay)
            .SetEase(Ease.Linear)
            .SetTarget(t)
            .OnStart(() => { started = true; rest = t.LocalPosition; })
            .OnKill(() => { if (started && t.IsAlive) t.LocalPosition = rest; });
    }

    public void StopShake()
    {
        _shake?.Kill();
        _shake = null;
    }

    protected override void OnDestroy() => StopShake();
}
