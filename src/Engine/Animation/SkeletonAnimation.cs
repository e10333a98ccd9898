namespace Engine;

/// <summary>One playing animation on a track: which, whether it loops, how far it is, its cross-fade.</summary>
public sealed class TrackEntry
{
    public KeyframeClip Animation { get; }
    public bool Loop { get; set; }
    public float TrackTime { get; set; }
    /// <summary>Cross-fade length; the stand-in cuts hard whatever it is, but keeps the value.</summary>
    public float MixDuration { get; set; }

    internal TrackEntry(KeyframeClip animation, bool loop) { Animation = animation; Loop = loop; }

    /// <summary>Time within the animation: wrapped for a loop, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0) return 0;
            return Loop ? TrackTime % d : Math.Min(TrackTime, d);
        }
    }

    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;
}

/// <summary>The skeleton's animation state: one track (0) with its current entry.</summary>
public sealed class AnimationState
{
    private readonly SkeletonAnimation _owner;
    private TrackEntry? _current;

    internal AnimationState(SkeletonAnimation owner) => _owner = owner;

    public TrackEntry? GetCurrent(int track) => track == 0 ? _current : null;

    /// <summary>Replaces what plays on the track with the named animation.</summary>
    public TrackEntry SetAnimation(int track, string name, bool loop)
    {
        if (track != 0) throw new ArgumentOutOfRangeException(nameof(track), "the skeleton has one track (0)");
        var clip = _owner.FindAnimation(name) ?? throw new ArgumentException($"no animation '{name}' on '{_owner.SceneObject.Name}'");
        _current = new TrackEntry(clip, loop);
        _owner.ApplyPose();
        return _current;
    }

    internal void Advance(float dt)
    {
        if (_current is not null) _current.TrackTime += dt;
    }
}

/// <summary>
/// The skeletal-animation stand-in: an ordered list of named animations that pose the parts
/// below this object, one track, a time scale of its own, and attachments shown per slot.
/// Its parts draw together at its sorting layer and order.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    private readonly List<KeyframeClip> _animations = new();
    private PoseApplier? _pose;
    private int _lastAttachmentKey = -1;
    private TrackEntry? _lastEntry;

    public AnimationState State { get; }
    public float TimeScale { get; set; } = 1f;
    public IReadOnlyList<KeyframeClip> Animations => _animations;
    /// <summary>The animation a new skeleton starts with, if any.</summary>
    public string? StartAnimation { get; set; }
    public bool StartLoop { get; set; } = true;

    public SkeletonAnimation() => State = new AnimationState(this);

    public void SetAnimations(IEnumerable<KeyframeClip> clips)
    {
        _animations.Clear();
        _animations.AddRange(clips);
        _pose = null;
    }

    public KeyframeClip? FindAnimation(string name)
    {
        foreach (var a in _animations) if (a.Name == name) return a;
        return null;
    }

    /// <summary>List position of the first animation with this name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _animations.Count; i++) if (_animations[i].Name == name) return i;
        return -1;
    }

    private SortingGroup Group => SceneObject.GetComponent<SortingGroup>() ?? SceneObject.AddComponent<SortingGroup>();

    public string SortingLayerName { get => Group.SortingLayerName; set => Group.SortingLayerName = value; }
    public int SortingOrder { get => Group.SortingOrder; set => Group.SortingOrder = value; }
    public MaskInteraction MaskInteraction
    {
        get => Group.MaskInteraction ?? MaskInteraction.None;
        set => Group.MaskInteraction = value;
    }

    protected override void Awake()
    {
        _ = Group;
        if (State.GetCurrent(0) is null && StartAnimation is not null && FindAnimation(StartAnimation) is not null)
            State.SetAnimation(0, StartAnimation, StartLoop);
    }

    protected internal override void Update()
    {
        State.Advance(Time.DeltaTime * TimeScale);
        ApplyPose();
    }

    internal void ApplyPose()
    {
        var e = State.GetCurrent(0);
        if (e is null || SceneObject is null) return;
        if (_pose is null) { _pose = new PoseApplier(Transform); _pose.Bind(_animations); }
        float t = e.AnimationTime;
        _pose.Apply(e.Animation, t);
        ApplyAttachments(e, t);
    }

    private void ApplyAttachments(TrackEntry e, float t)
    {
        var keys = e.Animation.Attachments;
        if (keys.Count == 0) return;
        if (!ReferenceEquals(e, _lastEntry)) { _lastEntry = e; _lastAttachmentKey = -1; }
        int last = -1;
        for (int i = 0; i < keys.Count; i++) if (keys[i].Time <= t) last = i;
        if (last == _lastAttachmentKey) return;
        if (last < _lastAttachmentKey) _lastAttachmentKey = -1; // looped round
        for (int i = _lastAttachmentKey + 1; i <= last; i++) SetAttachment(keys[i].Slot, keys[i].Attachment);
        _lastAttachmentKey = last;
    }

    /// <summary>Shows the named attachment (a child of the slot) and hides the slot's other children.</summary>
    public bool SetAttachment(string slot, string attachment)
    {
        var s = slot.Length == 0 ? Transform : Transform.Find(slot) ?? Transform.FindDeep(slot);
        if (s is null) { Log.Warning($"slot '{slot}' not found on '{SceneObject.Name}'"); return false; }
        bool found = false;
        for (int i = 0; i < s.ChildCount; i++)
        {
            var c = s.GetChild(i).SceneObject;
            bool show = c.Name == attachment;
            found |= show;
            c.SetActive(show);
        }
        return found;
    }
}
