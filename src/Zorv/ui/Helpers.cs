using System.Collections;
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>
    /// Small stand-alone operations shared by the interface: the press animations of the
    /// buttons, callback and delay utilities and component utilities. No state of its own.
    /// </summary>
    public static partial class Helpers
    {
        public const float SHRINK_SCALE = 0.9f;
        public const float PULSE_SCALE = 1.1f;

        public static Tween ShrinkOnHold(Transform transform, Action onComplete, float duration, float delay, Ease ease)
        {
            return transform.DOScale(SHRINK_SCALE, duration).SetDelay(delay).SetEase(ease).OnComplete(() => DoIfValid(onComplete));
        }

        public static Tween ScaleBack(Transform transform, Action onComplete, float duration, float delay, Ease ease)
        {
            return transform.DOScale(1f, duration).SetDelay(delay).SetEase(ease).OnComplete(() => DoIfValid(onComplete));
        }

        /// <summary>
        /// The click pulse: grow to 1.1 and settle back to 1, then <paramref name="onComplete"/>.
        /// A rectangle that is still animating is left alone and the completion does not run.
        /// The delay and ease are not applied; both steps use the default ease.
        /// </summary>
        public static void RectTransformShake(RectTransform rect, Action onComplete, bool changePivot, float duration, float delay, Ease ease)
        {
            if (rect.World.Tweens.IsTweening(rect))
            {
                Log.Info("Already doing a tween on this object: " + rect.SceneObject.Name);
                return;
            }
            if (changePivot) SetPivot(rect, new Vector2(0.5f, 0.5f));
            rect.World.Tweens.Sequence()
                .Append(rect.DOScale(PULSE_SCALE, duration / 2f))
                .Append(rect.DOScale(1f, duration / 2f))
                .AppendCallback(() => DoIfValid(onComplete));
        }

        public static void KillTweens(RectTransform rect)
        {
            rect?.World.Tweens.Kill(rect);
        }

        public static void KillTweens(SceneObject element)
        {
            element?.World.Tweens.Kill(element);
        }

        public static void OnCompleteCallback(Tween tween, Action callback, Action callbackSecond)
        {
            tween.OnComplete(() =>
            {
                DoIfValid(callback);
                DoIfValid(callbackSecond);
            });
        }

        public static void SetAlpha(Image image, float alpha)
        {
            image.Color = image.Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
        }

        /// <summary>Moves the pivot without moving the rectangle on screen.</summary>
        public static void SetPivot(RectTransform rect, Vector2 pivot)
        {
            if (rect == null) return;
            Vector2 size = rect.Rect.Size;
            Vector2 offset = size * (rect.Pivot - pivot);
            rect.Pivot = pivot;
            Vector3 position = rect.LocalPosition;
            rect.LocalPosition = new Vector3(position.X - offset.X, position.Y - offset.Y, position.Z);
        }

        public static void DoIfValid(Action action)
        {
            action?.Invoke();
        }

        /// <summary>A routine for a component to start: after this frame has been drawn, runs the action.</summary>
        public static IEnumerator WaitEndOfFrameAndTakeAction(Action action)
        {
            yield return new WaitForEndOfFrame();
            DoIfValid(action);
        }

        public static CoroutineHandle WaitFramesAndDo(Action action, int frames)
        {
            return World.Current.Timing.RunCoroutine(WaitFrames(action, frames));
        }

        public static CoroutineHandle WaitSecondsAndDo(Action action, float seconds)
        {
            return World.Current.Timing.RunCoroutine(WaitSeconds(action, seconds));
        }

        public static bool Stop(CoroutineHandle handle)
        {
            return World.Current.Timing.KillCoroutines(handle);
        }

        public static T AddOrGetComponent<T>(SceneObject element) where T : Component, new()
        {
            return element.GetComponent<T>() ?? element.AddComponent<T>();
        }

        /// <summary>Destroys every direct child; the list is taken first because destroying changes it.</summary>
        public static void DestroyAllChildren(SceneObject element)
        {
            var children = new List<SceneObject>();
            for (int i = 0; i < element.Transform.ChildCount; i++) children.Add(element.Transform.GetChild(i).SceneObject);
            foreach (SceneObject child in children) SceneObject.Destroy(child);
        }

        private static IEnumerator<float> WaitFrames(Action action, int frames)
        {
            for (int i = 0; i < frames; i++) yield return Timing.WaitForOneFrame;
            DoIfValid(action);
        }

        private static IEnumerator<float> WaitSeconds(Action action, float seconds)
        {
            yield return Timing.WaitForSeconds(seconds);
            DoIfValid(action);
        }
    }
}
