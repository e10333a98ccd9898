namespace Game.Tests;

/// <summary>A random source that answers with the given draws in order (then repeats the last).</summary>
internal sealed class ScriptedRandom : Random
{
    private readonly Queue<int> _draws;
    private int _last;

    public ScriptedRandom(IEnumerable<int> draws) => _draws = new Queue<int>(draws);

    public override int Next(int maxValue)
    {
        if (_draws.Count > 0) _last = _draws.Dequeue();
        if (_last >= maxValue) throw new InvalidOperationException($"scripted draw {_last} is outside 0..{maxValue - 1}");
        return _last;
    }
}
