using System.Numerics;
using ViDizurevoz.Lua;
using VxEngine;

namespace Game.Navigation;

/// <summary>
/// Bakes navigation meshes at run time, one area at a time, round the path an object is about to walk. Requests
/// queue with the local player's first; a bake spans frames (prepare the volume, wait a frame, rebuild the
/// surface's data on the workers, swap it in at the end of a frame) and ends by naming its requester.
/// </summary>
public sealed class DynamicNavmeshBuilder
{
    /// <summary>Room left round the path on every side, metres.</summary>
    public const float BAKE_PADDING = 16f;

    /// <summary>The height of a bake volume, metres.</summary>
    public const float BAKE_HEIGHT = 64f;

    private readonly record struct Request(
        int ViewId,
        NavMeshSurface Surface,
        Vector3 Start,
        Vector3 End
    );

    private readonly LinkedList<Request> m_Queue = new();
    private Request? m_Current;
    private int m_Step;
    private Vector3 m_Center;
    private Vector3 m_Size;
    private NavMeshBakeOperation? m_Operation;

    /// <summary>Called with the requester's view id when its bake has ended, well or not.</summary>
    public Action<int>? OnBakeEndCallback { get; set; }

    /// <summary>Whether a bake is running.</summary>
    public bool IsBaking => m_Current is not null;

    /// <summary>The requests waiting behind the running bake.</summary>
    public int QueuedCount => m_Queue.Count;

    /// <summary>Looks up what a scene's bakes draw on besides its colliders.</summary>
    public void InitBakeSetting()
    {
        // TODO(game/navigation): temporary colliders from the streamed terrain tiles under a bake volume.
    }

    /// <summary>Queues a bake of <paramref name="surface"/> round the path from <paramref name="startPos"/> to <paramref name="endPos"/>.</summary>
    public void RequestBakeNearNavMesh(
        bool isPlayerAvatarRequest,
        int viewId,
        NavMeshSurface surface,
        Vector3 startPos,
        Vector3 endPos
    )
    {
        for (var n = m_Queue.First; n is not null; n = n.Next)
            if (n.Value.ViewId == viewId)
            {
                m_Queue.Remove(n);
                break;
            }
        var r = new Request(viewId, surface, startPos, endPos);
        if (isPlayerAvatarRequest)
            m_Queue.AddFirst(r);
        else
            m_Queue.AddLast(r);
    }

    /// <summary>Drops every request and stops the running bake.</summary>
    public void Reset()
    {
        m_Queue.Clear();
        m_Operation?.Cancel();
        m_Operation = null;
        m_Current = null;
        m_Step = 0;
    }

    /// <summary>Moves the running bake one step, or starts the next; once a frame.</summary>
    public void Update()
    {
        if (m_Current is null)
        {
            if (m_Queue.First is null)
                return;
            m_Current = m_Queue.First.Value;
            m_Queue.RemoveFirst();
            m_Step = 0;
        }
        var r = m_Current.Value;
        if (!EngineObject.IsAlive(r.Surface))
        {
            End(r.ViewId);
            return;
        }
        switch (m_Step)
        {
            case 0:
                PrepareBakeNearNavMesh(r.Start, r.End);
                m_Step = 1;
                break;
            case 1:
                AsyncBake(r.Surface, m_Center, m_Size);
                m_Step = 2;
                break;
            case 2:
                if (m_Operation is { IsDone: false })
                    break;
                if (m_Operation is not null && r.Surface.IsActiveAndEnabled)
                {
                    r.Surface.RemoveData();
                    r.Surface.NavMeshData = m_Operation.Data;
                    r.Surface.AddData();
                }
                m_Operation = null;
                End(r.ViewId);
                break;
        }
    }

    // The volume round the path: its horizontal extent with room on every side, snapped out to whole tiles.
    private void PrepareBakeNearNavMesh(Vector3 startPos, Vector3 endPos)
    {
        var min = Vector3.Min(startPos, endPos) - new Vector3(BAKE_PADDING, 0, BAKE_PADDING);
        var max = Vector3.Max(startPos, endPos) + new Vector3(BAKE_PADDING, 0, BAKE_PADDING);
        float tile = NavigationManager.TILE_SIZE;
        min.X = MathF.Floor(min.X / tile) * tile;
        min.Z = MathF.Floor(min.Z / tile) * tile;
        max.X = MathF.Ceiling(max.X / tile) * tile;
        max.Z = MathF.Ceiling(max.Z / tile) * tile;
        float y = (startPos.Y + endPos.Y) * 0.5f;
        m_Center = new Vector3((min.X + max.X) * 0.5f, y, (min.Z + max.Z) * 0.5f);
        m_Size = new Vector3(max.X - min.X, BAKE_HEIGHT, max.Z - min.Z);
    }

    private void AsyncBake(NavMeshSurface surface, Vector3 center, Vector3 size)
    {
        var local = Vector3.Transform(
            center - surface.Transform.Position,
            Quaternion.Inverse(surface.Transform.Rotation)
        );
        surface.Center = local;
        surface.Size = size;
        var data =
            surface.NavMeshData is { } d && d.AgentTypeID == surface.AgentTypeID
                ? d
                : new NavMeshData(surface.AgentTypeID);
        m_Operation = surface.UpdateNavMesh(data);
    }

    private void End(int viewId)
    {
        m_Current = null;
        m_Step = 0;
        OnBakeEndCallback?.Invoke(viewId);
    }
}
