using Game.Movement;
using Game.Sample;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Rendering;

namespace Game;

/// <summary>
/// The keyboard as the player's stick: Tab switches the keys between flying the camera and walking the player,
/// whose stick input and jumps then go through the command bridge like a script's. Dragging still turns the view.
/// While walking, C switches the player between the collide-and-slide controller and the engine's capsule one.
/// </summary>
public sealed class PlayerKeyboard : Behaviour
{
    /// <summary>Metres per second of a walk, and of a run with shift held.</summary>
    public float WalkSpeed { get; set; } = 3.5f;
    public float RunSpeed { get; set; } = 7f;

    /// <summary>A jump's start speed and gravity: it rises v² / 2g, about 1.4 m.</summary>
    public float JumpSpeed { get; set; } = 5.4f;
    public float JumpGravity { get; set; } = 10.5f;

    public bool Walking { get; private set; }

    private float m_Speed;

    protected override void Update()
    {
        // While a text field has the keyboard, the keys are its: the player stands and nothing switches.
        bool keys = SampleKeys.Enabled;
        if (keys && Input.GetKeyDown(Key.Tab))
        {
            Walking = !Walking;
            if (
                Camera.Main is { } camera
                && camera.SceneObject.GetComponent<FlyCamera>() is { } fly
            )
                fly.KeysMove = !Walking;
        }
        // Before the game has started there are no managers to ask (and asking would make the wrong one).
        if (!GameEntry.Initialized)
            return;
        int player = ViewObjectManager.Instance.PlayerViewId;
        if (!Walking || player <= 0)
            return;
        if (!keys)
        {
            VOComponentManager.Instance.ReplaceJoyStickInput(player, 0f, 0f, false);
            return;
        }
        if (
            Input.GetKeyDown(Key.C)
            && EntityWorldManager.Instance.GetSystem("PlayerMoveSystem") is PlayerMoveSystem move
        )
        {
            // The next frame makes the other controller for the player.
            move.UseNewMovement = !move.UseNewMovement;
            move.ClearCCT();
            ViDizurevoz.VxLog.Info(
                "Sample",
                move.UseNewMovement
                    ? "player: collide-and-slide controller"
                    : "player: the engine's capsule controller",
                false
            );
        }
        float h = 0f,
            v = 0f;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up))
            v += 1f;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down))
            v -= 1f;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right))
            h += 1f;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left))
            h -= 1f;
        var bridge = VOComponentManager.Instance;
        bridge.ReplaceJoyStickInput(player, h, v, false);
        float speed =
            Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? RunSpeed : WalkSpeed;
        if (speed != m_Speed)
        {
            m_Speed = speed;
            bridge.ReplaceMoveVelocity(player, speed, 0f, default, false, 0, default, "");
        }
        if (Input.GetKeyDown(Key.Space) && !bridge.HasPlayerJump(player))
            bridge.AddPlayerJump(player, JumpSpeed, JumpGravity);
    }
}
