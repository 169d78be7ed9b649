// Builds the player object of the game scene: the capsule, the motor, the input controller, the flying
// controls, the look (yaw on the body, pitch on the camera at eye height), the cell probe, and the settings
// from the player table.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public static class PlayerBuilder
{
    public static Player Build(PlayerTable table, bool enableFlying)
    {
        var o = new SceneObject("Player") { Layer = Layers.Player, Tag = "Player" };
        // A new world's player starts over the middle of the region, where the starting chunk lies.
        float middle = RegionLayout.RegionSize / 2 * ChunkManager.DefaultChunkWidth + ChunkManager.DefaultChunkWidth / 2f;
        o.Transform.Position = new Vector3(middle, 0, middle);
        var controller = o.AddComponent<CharacterController>();
        var motor = o.AddComponent<CharacterMotor>();
        motor.controller = controller;
        // The delayed spawn switches the motor on; swimming starts off so the first dry cell sends nothing.
        motor.Enabled = false;
        motor.swimming.enabled = false;
        var input = o.AddComponent<FPSInputController>();
        input.motor = motor;
        var flying = o.AddComponent<FlyingControls>();
        var player = o.AddComponent<Player>();
        player.motor = motor;
        player.flyingControls = flying;
        var yaw = o.AddComponent<MouseLook>();
        yaw.axes = MouseLook.RotationAxes.MouseX;

        var cameraObject = new SceneObject("Main Camera", o.Transform) { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, table.eyeHeight, 0);
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<AudioListener>();
        var pitch = cameraObject.AddComponent<MouseLook>();
        pitch.axes = MouseLook.RotationAxes.MouseY;
        input.viewCamera = cameraObject.Transform;

        var probe = new SceneObject("Body Probe", o.Transform);
        probe.Transform.LocalPosition = new Vector3(0, table.probeHeight, table.probeReach);
        probe.AddComponent<PlayerCellProbe>().motor = motor;

        player.mouseInput = new[] { yaw, pitch };
        table.ApplyTo(player, motor, controller, flying, yaw, pitch);
        if (enableFlying) player.enableFlying = true;
        return player;
    }
}
