/*
 * Supplies what the engine tests share: components that count the callbacks made on them, builders
 * that assemble a scene object with one configured component, a stepper that waits for a
 * condition, views of the draw list and a throwaway content folder. A test usually creates a
 * HeadlessHost, builds objects through Kit, steps the host and then reads the counters. The
 * builders take no host, so the tests open one before they build anything.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Support;

/// <summary>Records every lifecycle callback of its component, optionally into a journal shared by several probes.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// While this is null only the counters move. Probes given the same list write entries such as
    /// "A.Update", which show the order of calls across objects.
    /// </summary>
    public List<string>? Journal;
    public int Awakes, Enables, Disables, Starts, Updates, LateUpdates, FixedUpdates, Destroys;
    /// <summary>
    /// Each hook runs after the counter and the journal entry, so it already sees its own call
    /// counted.
    /// </summary>
    public Action<Probe>? AwakeHook, UpdateHook, LateHook;

    private void Note(string what) => Journal?.Add($"{Name}.{what}");

    protected override void Awake() { Awakes++; Note("Awake"); AwakeHook?.Invoke(this); }
    protected override void OnEnable() { Enables++; Note("OnEnable"); }
    protected override void Start() { Starts++; Note("Start"); }
    protected internal override void Update() { Updates++; Note("Update"); UpdateHook?.Invoke(this); }
    protected internal override void LateUpdate() { LateUpdates++; Note("LateUpdate"); LateHook?.Invoke(this); }
    /// <summary>
    /// Counted but not journalled, so a journal never shows where fixed steps fell.
    /// </summary>
    protected internal override void FixedUpdate() => FixedUpdates++;
    protected override void OnDisable() { Disables++; Note("OnDisable"); }
    protected override void OnDestroy() { Destroys++; Note("OnDestroy"); }
}

/// <summary>Counts contact callbacks and who they were with.</summary>
internal sealed class ContactProbe : Component
{
    public readonly List<string> Begins = new(), Ends = new();
    protected internal override void OnContactBegin(Collider2D other) => Begins.Add(other.Name);
    protected internal override void OnContactEnd(Collider2D other) => Ends.Add(other.Name);
}

/// <summary>Counts world pointer callbacks.</summary>
internal sealed class PointerProbe : Component
{
    public int Pressed, Held, Released;
    protected internal override void OnPointerPressed() => Pressed++;
    protected internal override void OnPointerHeld() => Held++;
    protected internal override void OnPointerReleased() => Released++;
}

/// <summary>Runs a routine on an object, for sequence tests.</summary>
internal sealed class Runner : Component { }

internal static class Kit
{
    /// <summary>
    /// The game time of one host step at time scale 1: 60 steps finish a one-second tween.
    /// </summary>
    public const float Frame = 1f / 60f;
    /// <summary>
    /// Half of the 1080 by 1920 reference screen.
    /// </summary>
    public static readonly Vector2 ScreenCentre = new(540, 960);

    /// <summary>
    /// One instance shared by the sprites MakeSprite builds, so a test that altered it would affect
    /// others.
    /// </summary>
    public static readonly Sprite White = Sprite.Solid("white", Color.White);

    public static Camera MakeCamera()
    {
        var o = new SceneObject("Camera");
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        return o.AddComponent<Camera>();
    }

    public static SpriteRenderer MakeSprite(string name, Vector3 position, string layer = "Default", int order = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        // The position is local: under a parent it is an offset, not a world place.
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = White;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Makes a trigger unless told otherwise; pass false for a solid collider.
    /// </summary>
    public static BoxCollider2D AddBox(SceneObject o, float w, float h, bool trigger = true)
    {
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = new Vector2(w, h);
        b.IsTrigger = trigger;
        return b;
    }

    public static CircleCollider2D AddCircle(SceneObject o, float radius, bool trigger = true)
    {
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A UI element under a parent: a rect of the given size centred at a reference-screen offset from the parent's pivot.</summary>
    public static SceneObject Ui(string name, Transform parent, Vector2 offset, Vector2 size)
    {
        // The ui flag gives the object a RectTransform, which the cast below depends on.
        var o = new SceneObject(name, parent, ui: true);
        ((RectTransform)o.Transform).Set(new Vector2(0.5f, 0.5f), offset, size);
        return o;
    }

    public static Image UiImage(string name, Transform parent, Vector2 offset, Vector2 size)
    {
        var img = Ui(name, parent, offset, size).AddComponent<Image>();
        return img;
    }

    /// <summary>Steps until the condition holds; returns the number of frames it took, or -1.</summary>
    public static int FramesUntil(HeadlessHost host, Func<bool> condition, int maxFrames)
    {
        // The condition is tested only after a step, so one that already holds still returns 1,
        // and a limit of 0 returns -1 without stepping.
        for (int i = 1; i <= maxFrames; i++)
        {
            host.Step();
            if (condition()) return i;
        }
        return -1;
    }

    /// <summary>
    /// Copied into a new list, so later steps neither add nor remove entries in a result a test has
    /// kept.
    /// </summary>
    public static List<DrawItem> Items(HeadlessHost host) => host.Loop.DrawList.Items.ToArray().ToList();

    /// <summary>
    /// Keeps draw-list order but drops items without a source, so it can be shorter than Items.
    /// </summary>
    public static List<string> DrawnNames(HeadlessHost host, bool ui = false) =>
        Items(host).Where(i => i.Ui == ui && i.Source is not null).Select(i => i.Source!.Name).ToList();
}

/// <summary>A content folder of its own, removed afterwards.</summary>
internal sealed class TempContent : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("engine-tests-").FullName;
    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        // Lets a relative path name subfolders that do not exist yet; an existing folder is no
        // error.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }
    /// <summary>
    /// An IOException, such as from a file still open or a folder already gone, does not fail the
    /// test; other exceptions do.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
}
