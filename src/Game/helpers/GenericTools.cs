using Engine;

namespace QuorlaneStudio.Scripts.Helpers;

/// <summary>Delayed calls, frame-stepped runners and small random pickers.</summary>
public static class GenericTools
{
    private sealed class DelayState { public float Value; }

    /// <summary>Runs <paramref name="onComplete"/> once, <paramref name="duration"/> seconds of game time from now. Cannot be cancelled.</summary>
    public static void Delay(Action onComplete, float duration)
    {
        var state = new DelayState();
        Tweens.To(() => state.Value, v => state.Value = v, 1f, duration)
            .OnStart(() => state.Value = 0f)
            .OnComplete(onComplete);
    }

    /// <summary>Adds a runner to the object and starts it.</summary>
    public static StepActionRunner FullStep(SceneObject target, Action? start, Action? playing, Func<bool> condition, Action? complete, float interval)
    {
        var runner = target.AddComponent<StepActionRunner>();
        runner.SetEvent(start, playing, condition, complete, interval);
        return runner;
    }

    /// <summary>A runner that counts frame time up to <paramref name="waitDuration"/> and then completes.</summary>
    public static StepActionRunner StartWaitComplete(SceneObject target, Action? start, float waitDuration, Action? complete)
    {
        float elapsed = 0f;
        return FullStep(target, start, () => elapsed += Engine.Time.DeltaTime, () => elapsed < waitDuration, complete, 0f);
    }

    public static StepActionRunner WaitComplete(SceneObject target, float waitDuration, Action? complete) =>
        StartWaitComplete(target, () => { }, waitDuration, complete);

    /// <summary>A uniform integer in [0, <paramref name="_length"/>).</summary>
    public static int RandomLength(int _length) => EngineContext.Current.Random.Next(_length);

    public static T RandomElement<T>(List<T> list) => list[EngineContext.Current.Random.Next(list.Count)];
    public static T RandomElement<T>(T[] array) => array[EngineContext.Current.Random.Next(array.Length)];

    public static bool IsExist<T>(T element, List<T> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (EqualityComparer<T>.Default.Equals(list[i], element)) return true;
        return false;
    }

    public static SpriteMaterial? ColorfulMat => Materials.Load("Colorful");
    public static SpriteMaterial? GrayScaleMat => Materials.Load("GrayScale");
}
