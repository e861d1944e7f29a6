using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>
/// A pulse that fades and scales its object forever, used on indicators such as the scanning
/// indicator of the AR camera screen. Set up on the object's first frame.
/// </summary>
public class PulseAnimation : Component
{
    public PulseAnimationType m_AnimationType = PulseAnimationType.FADE_IN_OUT;
    public float InitialAlpha = 0.75f;
    public float FinalAlpha = 0f;
    public Vector3 InitialSize = Vector3.Zero;
    public Vector3 FinalSize = Vector3.One;
    /// <summary>Seconds per cycle.</summary>
    public float AnimationDuration = 2f;
    public CanvasGroup m_AlphaAnimator;

    protected override void Start()
    {
        m_AlphaAnimator = Helpers.AddOrGetComponent<CanvasGroup>(SceneObject);
        TweenManager tweens = World.Tweens;
        switch (m_AnimationType)
        {
            case PulseAnimationType.FADE_IN_OUT:
                // Every cycle begins at the initial opacity, as it begins at the initial size.
                m_AlphaAnimator.Alpha = InitialAlpha;
                tweens.Sequence()
                    .Append(m_AlphaAnimator.DOFade(FinalAlpha, AnimationDuration))
                    .Append(m_AlphaAnimator.DOFade(InitialAlpha, 0f))
                    .SetLoops(-1, LoopType.Restart);
                Transform.LocalScale = InitialSize;
                tweens.Sequence()
                    .Append(Transform.DOScale(FinalSize, AnimationDuration))
                    .Append(Transform.DOScale(InitialSize, 0f))
                    .SetLoops(-1, LoopType.Restart);
                break;
            case PulseAnimationType.CONTINUOUS_LOOP:
                float half = AnimationDuration / 2f;
                m_AlphaAnimator.Alpha = InitialAlpha;
                tweens.Sequence()
                    .Append(m_AlphaAnimator.DOFade(FinalAlpha, half))
                    .Append(m_AlphaAnimator.DOFade(InitialAlpha, half))
                    .SetLoops(-1, LoopType.Yoyo);
                Transform.LocalScale = InitialSize;
                tweens.Sequence()
                    .Append(Transform.DOScale(FinalSize, half).SetEase(Ease.InOutQuad))
                    .Append(Transform.DOScale(InitialSize, half).SetEase(Ease.InOutQuad))
                    .SetLoops(-1, LoopType.Yoyo);
                break;
        }
    }
}
