using System.Collections;

namespace Engine;

/// <summary>
/// The exceptions a run has caught: the latest distinct ones (at most <see cref="Capacity"/>),
/// each with how often it happened. A fault repeating every frame takes one entry, not thousands.
/// </summary>
public sealed class ExceptionRing : IReadOnlyList<string>
{
    private readonly List<(string Key, string Text)> _entries = new();
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    public int Capacity { get; init; } = 100;

    /// <summary>Records one occurrence; returns how many times this one has been seen.</summary>
    public int Add(string line, string? stack)
    {
        string key = line + "\n" + stack;
        lock (_gate)
        {
            if (_counts.TryGetValue(key, out var n)) { _counts[key] = n + 1; return n + 1; }
            _counts[key] = 1;
            _entries.Add((key, line + "\n" + stack));
            if (_entries.Count > Capacity)
            {
                _counts.Remove(_entries[0].Key);
                _entries.RemoveAt(0);
            }
            return 1;
        }
    }

    public int CountOf(string fragment)
    {
        lock (_gate) return _counts.Where(p => p.Key.Contains(fragment, StringComparison.Ordinal)).Sum(p => p.Value);
    }

    /// <summary>The kept exceptions that happened more than once, with their counts (first line only).</summary>
    public IReadOnlyList<(string Line, int Count)> Repeats()
    {
        lock (_gate)
            return _entries.Where(e => _counts[e.Key] > 1).Select(e => (e.Text.Split('\n')[0], _counts[e.Key])).ToList();
    }

    public int Count { get { lock (_gate) return _entries.Count; } }
    public string this[int index] { get { lock (_gate) return _entries[index].Text; } }

    public IEnumerator<string> GetEnumerator()
    {
        string[] copy;
        lock (_gate) copy = _entries.Select(e => e.Text).ToArray();
        return ((IEnumerable<string>)copy).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
