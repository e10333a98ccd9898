/*
 * Launches pooled sprites one after another towards a goal and reports the first arrival of each
 * start. StartFloatingSprites resets the shared index and flag, then runs CreateAndMoveSpriteCo,
 * whose move callbacks raise the event and switch each sprite off for reuse. Configure or the
 * serialized fields must supply the goal and the sprites beforehand.
 */
using System.Collections;
using Engine;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>Flies a handful of small currency sprites from here to the counter.</summary>
public sealed class FloatingSprites : Component
{
    public event Action? OnFirstSpriteReachedGoal;
    [SerializeField] private Transform? _endPos;
    [SerializeField] private List<SceneObject?> _sprites = new();
    /// <summary>
    /// Set on arrival, not on launch, so only the first sprite to land raises the event.
    /// </summary>
    private bool _isFirstSpriteSent;
    private Sequence? _createAndMoveSpriteRoutine;
    private int _currentSpriteIndex;

    public int FirstArrivalHandlerCount => OnFirstSpriteReachedGoal?.GetInvocationList().Length ?? 0;

    public void Configure(Transform endPos, List<SceneObject?> sprites)
    {
        _endPos = endPos;
        _sprites = sprites;
    }

    public void StartFloatingSprites()
    {
        _isFirstSpriteSent = false;
        _currentSpriteIndex = 0;
        if (_createAndMoveSpriteRoutine is { IsRunning: true }) return;
        // Seven launches 0.1 s apart with 0.8 s flights: the last leaves at about 0.6 s and lands
        // at about 1.4 s.
        _createAndMoveSpriteRoutine = StartSequence(CreateAndMoveSpriteCo(7, 0.8f, 0.1f, null, Transform, _endPos));
    }

    public IEnumerator CreateAndMoveSpriteCo(int spriteAmount, float moveDuration, float instantiateSpeed, Transform? parent, Transform startPos, Transform? endPos)
    {
        _ = parent;
        while (spriteAmount > 0)
        {
            // An index past the list or an empty slot launches nothing but still uses up its turn
            // and its wait.
            var sprite = _currentSpriteIndex < _sprites.Count ? _sprites[_currentSpriteIndex] : null;
            if (sprite is not null)
            {
                sprite.Transform.Position = startPos.Position;
                sprite.SetActive(true);
                var goal = endPos?.Position ?? startPos.Position;
                var s = sprite;
                s.Transform.MoveTo(goal, moveDuration).OnComplete(() =>
                {
                    if (!_isFirstSpriteSent)
                    {
                        _isFirstSpriteSent = true;
                        OnFirstSpriteReachedGoal?.Invoke();
                    }
                    if (s.IsAlive) s.SetActive(false);
                });
            }
            _currentSpriteIndex++;
            spriteAmount--;
            yield return new WaitForSeconds(instantiateSpeed);
        }
        _createAndMoveSpriteRoutine = null;
    }
}
