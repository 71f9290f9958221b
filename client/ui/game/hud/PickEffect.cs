/*
 * Runs two kinds of timed HUD visuals: one that flies along a curve and then shows an end effect,
 * and an overlay that can play an enter and a leave clip. Both attach the object they are given to
 * a parent when constructed, and SetInfo then sets the timing and restarts the clock. Neither
 * advances itself: the owner passes elapsed seconds to Update and polls IsPlaying. Reaching the
 * end releases nothing, so the owner must call Unload, which hands the object to HUDManager and
 * drops the reference.
 */
using System.Numerics;
using Game.HUDManagement;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Controls;

namespace Game.HUDManagement
{
    /// <summary>An effect that flies along a quadratic curve across the HUD, then plays its end effect for a second.</summary>
    public sealed class PickEffect
    {
        public const float END_EFFECT_DURATION = 1.0f;

        SceneObject? m_Object;
        SceneObject? m_LoopEffect;
        SceneObject? m_EndEffect;
        Vector3 m_StartPos;
        Vector3 m_MidPos;
        Vector3 m_EndPos;
        float m_CurTime;
        float m_MoveTime;
        /// <summary>
        /// Flight time plus the end effect's second: a duration of 0.5 gives 1.5, so the object
        /// rests at m_EndPos from 0.5 until IsPlaying turns false at 1.5.
        /// </summary>
        float m_TotalTime;

        public PickEffect(SceneObject obj, Transform parent)
        {
            m_Object = obj;
            obj.Transform.SetParent(parent, false);
            m_LoopEffect = Child(obj, "LoopEffect");
            m_EndEffect = Child(obj, "EndEffect");
        }

        /// <summary>
        /// Searches direct children only and returns the first match, or null when none has the
        /// name.
        /// </summary>
        static SceneObject? Child(SceneObject obj, string name)
        {
            var t = obj.Transform;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).SceneObject.Name == name)
                    return t.GetChild(i).SceneObject;
            return null;
        }

        public SceneObject? SceneObject => m_Object;

        /// <summary>
        /// Read from the child's own active flag, so it also serves as the latch that makes Update
        /// switch effects once per flight.
        /// </summary>
        public bool EndShown => EngineObject.IsAlive(m_EndEffect) && m_EndEffect!.ActiveSelf;

        public void SetInfo(Vector3 startPos, Vector3 midPos, Vector3 endPos, float duration)
        {
            m_StartPos = startPos;
            m_MidPos = midPos;
            m_EndPos = endPos;
            m_CurTime = 0f;
            m_MoveTime = duration;
            m_TotalTime = duration + END_EFFECT_DURATION;
            if (EngineObject.IsAlive(m_Object))
                HUDManager.Place(m_Object!.Transform, startPos);
            Show(m_LoopEffect, true);
            // Hiding the end effect also clears EndShown; without this a reused instance would
            // never switch over on landing.
            Show(m_EndEffect, false);
        }

        static void Show(SceneObject? so, bool shown)
        {
            if (EngineObject.IsAlive(so))
                so!.SetActive(shown);
        }

        public void SetActive(bool value) => Show(m_Object, value);

        public bool IsPlaying() => m_CurTime < m_TotalTime;

        public void Update(float elapseSeconds)
        {
            m_CurTime += elapseSeconds;
            if (m_CurTime >= m_MoveTime && !EndShown)
            {
                Show(m_LoopEffect, false);
                Show(m_EndEffect, true);
            }
            // A zero duration takes the second branch, so nothing is divided by zero and the
            // object lands on the first update.
            float t = m_CurTime < m_MoveTime ? m_CurTime / m_MoveTime : 1f;
            float u = 1f - t;
            // Quadratic Bezier with weights u², 2ut and t². At t = 0.5 they are 0.25, 0.5 and
            // 0.25, so the path is pulled towards m_MidPos without reaching it.
            if (EngineObject.IsAlive(m_Object))
                HUDManager.Place(
                    m_Object!.Transform,
                    u * u * m_StartPos + 2f * u * t * m_MidPos + t * t * m_EndPos
                );
        }

        public void Unload()
        {
            // The child effects are unloaded before the object that holds them is released.
            Detach(m_LoopEffect);
            Detach(m_EndEffect);
            m_LoopEffect = null;
            m_EndEffect = null;
            HUDManager.ReleaseObject(m_Object);
            m_Object = null;
        }

        static void Detach(SceneObject? so)
        {
            if (EngineObject.IsAlive(so) && so!.GetComponent<UIEffect>() is { } effect)
                effect.UnloadEffectAndRemoveFromParent();
        }
    }
}

namespace ViDizurevoz.Runtime.UI.Models
{
    /// <summary>An overlay of the screen-effect container, shown for a time or until stopped, with enter and leave clips.</summary>
    public sealed class ScreenEffect
    {
        SceneObject? m_Object;
        ClipPlayer? m_Animation;
        int m_Id;
        int m_InstanceId;
        float m_CurTime;
        /// <summary>
        /// Exactly 0 means no time limit; the overlay then runs until NeedRemove is set.
        /// </summary>
        float m_TotalTime;
        bool m_NeedCache;
        readonly string m_InAnimName;
        readonly string m_LeaveAnimName;

        public ScreenEffect(
            SceneObject obj,
            Transform parent,
            string? inAnimName,
            string? leaveAnimName
        )
        {
            m_Object = obj;
            obj.Transform.SetParent(parent, false);
            m_InAnimName = inAnimName ?? "";
            m_LeaveAnimName = leaveAnimName ?? "";
            if (m_InAnimName.Length > 0 || m_LeaveAnimName.Length > 0)
                m_Animation = obj.GetComponentInChildren<ClipPlayer>(true);
        }

        /// <summary>End the effect at the next pass.</summary>
        public bool NeedRemove { get; set; }

        public SceneObject? SceneObject => m_Object;

        public void SetInfo(int id, int instanceId, float duration, bool needCache)
        {
            m_Id = id;
            m_InstanceId = instanceId;
            m_TotalTime = duration;
            m_NeedCache = needCache;
            m_CurTime = 0f;
            NeedRemove = false;
        }

        public void SetActive(bool value)
        {
            if (!EngineObject.IsAlive(m_Object))
                return;
            m_Object!.SetActive(value);
            // Every call with true replays the enter clip, even if the overlay was already active.
            if (value && m_InAnimName.Length > 0)
                PlayClip(m_InAnimName);
        }

        void PlayClip(string name)
        {
            if (m_Animation == null || m_Animation[name] == null)
                return;
            m_Animation.Stop();
            m_Animation.Play(name);
        }

        public int GetId() => m_Id;

        public int GetInstanceId() => m_InstanceId;

        public bool IsLoop() => m_TotalTime == 0f;

        public bool NeedCache() => m_NeedCache;

        /// <summary>
        /// NeedRemove wins over both looping and remaining time.
        /// </summary>
        public bool IsPlaying() => !NeedRemove && (IsLoop() || m_CurTime < m_TotalTime);

        public void Update(float elapseSeconds) => m_CurTime += elapseSeconds;

        /// <summary>
        /// Only starts the clip: the clock and IsPlaying are unaffected, so the owner must delay
        /// Unload for the clip to be seen.
        /// </summary>
        public void PlayLeaveAnim()
        {
            if (m_LeaveAnimName.Length > 0)
                PlayClip(m_LeaveAnimName);
        }

        public void Unload()
        {
            m_Animation = null;
            HUDManager.ReleaseObject(m_Object);
            m_Object = null;
        }
    }
}
