using Dicefront.Engine;

namespace Dicefront.Game.UI;

/// <summary>Removes its own scene object when its animation says so.</summary>
public sealed class DestroyFromAnim : Component
{
    /// <summary>Name of the animation event that removes the object.</summary>
    public const string EventName = nameof(DestrFromAnim);

    private Animator? _anim;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        if (_anim != null) _anim.AnimationEvent += OnAnimationEvent;
    }

    protected override void OnDestroy()
    {
        if (_anim != null) _anim.AnimationEvent -= OnAnimationEvent;
    }

    public void DestrFromAnim() => World.Destroy(GameObject);

    private void OnAnimationEvent(string name)
    {
        if (name == EventName) DestrFromAnim();
    }
}
