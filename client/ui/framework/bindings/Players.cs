using VxEngine;
using VxEngine.Animation;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Models
{
    /// <summary>A clip that an element's event plays, on the clip player that has it.</summary>
    [Serializable]
    public sealed class AnimationInfo
    {
        internal string Animation = "";
        internal UIEventType TriggerEvent;
        internal int TriggerEventId;
        internal int AnimationKey;
        internal ClipPlayer? AnimationHost;

        public void Play(bool forward, bool queuePlay) =>
            UIClipPlay.Play(AnimationHost, Animation, forward, queuePlay);

        public void Stop()
        {
            if (AnimationHost != null)
                UIAnimationManager.Instance.stopRegisterAnimation(AnimationHost, Animation);
        }
    }

    /// <summary>A sound that an element's event plays.</summary>
    [Serializable]
    public sealed class SoundInfo
    {
        internal string SoundName = "";
        internal UIEventType TriggerEvent;
        internal int TriggerEventId;

        public void Play(bool forward) { }
    }

    internal static class UIClipPlay
    {
        /// <summary>Forwards from the start or backwards from the end, through the UI animation manager.</summary>
        public static void Play(ClipPlayer? host, string clip, bool forward, bool queuePlay)
        {
            if (host == null)
                return;
            if (host[clip] is { } state)
            {
                state.Time = forward ? 0f : state.Length;
                state.Speed = forward ? 1f : -1f;
            }
            if (queuePlay)
                UIAnimationManager.Instance.registerPlayQueueAnimation(host, clip);
            else
                UIAnimationManager.Instance.registerPlayAnimation(host, clip);
        }
    }
}

namespace VxGame.UI.Runtime.Components
{
    /// <summary>A clip player that a data source's play requests reach by clip name.</summary>
    [Serializable]
    public sealed class UIAnimationPlayer
    {
        internal ClipPlayer? AnimationTarget;

        public void Play(string name, bool forward, bool queuePlay) =>
            Models.UIClipPlay.Play(AnimationTarget, name, forward, queuePlay);

        public void Stop(string name)
        {
            if (AnimationTarget != null)
                UIAnimationManager.Instance.stopRegisterAnimation(AnimationTarget, name);
        }
    }

    /// <summary>A named effect hook whose play and stop a game may override; the framework holds none.</summary>
    [Serializable]
    public class UIEffectPlayer
    {
        internal string PlayName = "";

        public virtual void Play(string name, bool forward, bool queuePlay) { }

        public virtual void Stop(string name) { }
    }
}
