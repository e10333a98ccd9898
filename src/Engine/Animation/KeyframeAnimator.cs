namespace Engine;

/// <summary>
/// Plays named states (keyframe clips) on an object and its children: the small UI animations
/// (a pulsing button, a popping text). One state at a time; looping states repeat.
/// </summary>
public sealed class KeyframeAnimator : Component
{
    private readonly Dictionary<string, (KeyframeClip Clip, bool Loop)> _states = new(StringComparer.Ordinal);
    private PoseApplier? _pose;
    private float _time;

    public string? CurrentState { get; private set; }
    public float Speed { get; set; } = 1f;
    public bool IsPlaying { get; private set; }
    public string? DefaultState { get; set; }
    public event Action<string>? StateFinished;

    public void AddState(KeyframeClip clip, bool loop) { _states[clip.Name] = (clip, loop); _pose = null; }
    public bool HasState(string name) => _states.ContainsKey(name);
    /// <summary>The states in the order they were added (a screen file is written from them).</summary>
    public IEnumerable<(KeyframeClip Clip, bool Loop)> States => _states.Values;
    public float NormalizedTime => CurrentState is { } s && _states[s].Clip.Duration > 0 ? _time / _states[s].Clip.Duration : 0;

    public void Play(string state, float normalizedTime = 0)
    {
        if (!_states.TryGetValue(state, out var st)) { Log.Warning($"no animator state '{state}' on '{SceneObject.Name}'"); return; }
        CurrentState = state;
        _time = st.Clip.Duration * normalizedTime;
        IsPlaying = true;
        Apply();
    }

    public void Stop() { IsPlaying = false; }

    protected override void OnEnable()
    {
        if (CurrentState is null && DefaultState is not null && _states.ContainsKey(DefaultState)) Play(DefaultState);
    }

    protected internal override void Update()
    {
        if (!IsPlaying || CurrentState is null) return;
        var (clip, loop) = _states[CurrentState];
        _time += Time.DeltaTime * Speed;
        if (_time >= clip.Duration)
        {
            if (loop && clip.Duration > 0) _time %= clip.Duration;
            else { _time = clip.Duration; IsPlaying = false; Apply(); StateFinished?.Invoke(CurrentState); return; }
        }
        Apply();
    }

    private void Apply()
    {
        if (CurrentState is null) return;
        if (_pose is null) { _pose = new PoseApplier(Transform); _pose.Bind(_states.Values.Select(s => s.Clip)); }
        _pose.Apply(_states[CurrentState].Clip, _time);
    }
}
