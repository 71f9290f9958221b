using System.Numerics;
using Game.ViewObject;
using Game.ViewObject.Components;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;

namespace Game.Movement;

/// <summary>
/// First in the late-update list: applies each entity's move record (as the fall step left it, or as the script
/// wrote it) to its view object, and marks it consumed, so that stick input moves a character in the same frame.
/// </summary>
public sealed class EntityMoveSystem : BaseComponentSystem
{
    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(64);

    public EntityMoveSystem(Contexts contexts)
        : base(contexts) =>
        m_Group = contexts.game.GetGroup(
            Matcher<GameEntity>.AnyOf(GameComponentsLookup.EntityMoveInput)
        );

    protected override void OnExecute()
    {
        foreach (var entity in m_Group.GetEntities(m_Buffer))
        {
            if (!entity.hasEntityMoveInput || entity.view.ViewObject is not BaseViewObject vo)
                continue;
            var input = entity.entityMoveInput;
            if (input.status == EntityMoveStatus.StOutput)
            {
                if (input.needSetPos)
                    vo.SetPosition(new Vector3(input.x, input.y, input.z));
                if (input.needSetRot)
                    vo.SetRotation(new Vector3(input.pitch, input.yaw, input.roll));
            }
            else if (input.status == EntityMoveStatus.StInput)
            {
                var current = vo.GetRotation();
                vo.SetPosition(new Vector3(input.x, input.y, input.z));
                vo.SetRotation(new Vector3(current.X, input.yaw, current.Z));
            }
            input.status = EntityMoveStatus.StInvalid;
        }
        m_Buffer.Clear();
    }
}
