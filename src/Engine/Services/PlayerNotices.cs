namespace Engine;

/// <summary>
/// Short messages for the player about things that went wrong outside play (a save that cannot be
/// written, a save set aside). Each kind is said once per run; the game's banner shows them in turn.
/// </summary>
public sealed class PlayerNotices
{
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);
    private readonly Queue<(string Kind, string Text)> _waiting = new();
    private readonly List<string> _all = new();
    private readonly object _gate = new();

    /// <summary>Every notice posted this run, in order (for tests and the log).</summary>
    public IReadOnlyList<string> All { get { lock (_gate) return _all.ToArray(); } }

    /// <summary>Posts a text under a kind; a kind already said this run is ignored. True when posted.</summary>
    public bool Post(string kind, string text)
    {
        lock (_gate)
        {
            if (!_said.Add(kind)) return false;
            _waiting.Enqueue((kind, text));
            _all.Add(text);
        }
        Log.Info($"notice for the player: {text}");
        return true;
    }

    public bool TryTake(out string text) => TryTake(out _, out text);

    /// <summary>The next notice with its kind, so the banner can say it in the player's language.</summary>
    public bool TryTake(out string kind, out string text)
    {
        lock (_gate)
        {
            if (_waiting.Count > 0) { (kind, text) = _waiting.Dequeue(); return true; }
        }
        kind = text = "";
        return false;
    }
}
