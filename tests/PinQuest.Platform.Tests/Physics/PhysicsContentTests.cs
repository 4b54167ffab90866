/*
 * Loads a small scene from JSON and lets it run, to show that components written as content get
 * their values and behave like ones made in code. Each object answers for one thing: the ball
 * rests on the ground, the cloud falls through it because of its layer, and Bob hangs on a hinge.
 */
using System.Numerics;
using PinQuest.Platform;
using PinQuest.Platform.Tests.Content;

namespace PinQuest.Platform.Tests.Physics;

public class PhysicsContentTests
{
    [Fact]
    public void Bodies_colliders_materials_and_joints_load_from_content_and_simulate()
    {
        using var folder = new ContentFolder();
        // The comma after the last root is part of the test data, so the loader has to accept it.
        folder.Write("scene.json", """
            { "roots": [
              { "name": "Ground", "at": [0, -0.5], "layer": "Liquid",
                "components": { "BoxCollider": { "Size": [10, 1], "Material": { "Friction": 0.1, "Bounciness": 0.25 } } } },
              { "name": "Ball", "at": [0, 3], "layer": "Liquid",
                "components": {
                  "Rigidbody": { "Mass": 2, "GravityScale": 0.3, "FreezeRotation": true },
                  "CircleCollider": { "Radius": 0.25 } } },
              { "name": "Cloud", "at": [3, 3], "layer": "Gas",
                "components": {
                  "Rigidbody": { "BodyType": "Dynamic" },
                  "CapsuleCollider": { "Size": [0.5, 1.2], "Direction": "Vertical" } } },
              { "name": "Bob", "at": [-3, 3],
                "components": {
                  "Rigidbody": {},
                  "CircleCollider": { "Radius": 0.2, "IsTrigger": true },
                  "HingeJoint": { "Anchor": [1, 0], "AutoConfigureConnectedAnchor": false, "ConnectedAnchor": [-2, 3] } } },
            ] }
            """);
        var scene = folder.Load();

        // 240 steps are 4 s, time for the ball to fall 3 units at 0.3 gravity scale and come to
        // rest.
        scene.Steps(240);

        var ground = scene.Find("Ground")!.GetComponent<BoxCollider>()!;
        Assert.Equal(new PhysicsMaterial { Friction = 0.1f, Bounciness = 0.25f }, ground.Material);
        var ball = scene.Find("Ball")!;
        Assert.Equal(2f, ball.GetComponent<Rigidbody>()!.Mass);
        // The ground's top is y = 0, so a ball of radius 0.25 rests near 0.25.
        Assert.InRange(ball.Position.Y, 0.2f, 0.3f);
        // Gas and Liquid do not collide in this project: the cloud falls through the ground
        Assert.True(scene.Find("Cloud")!.Position.Y < -2);
        var bob = scene.Find("Bob")!;
        Assert.True(bob.GetComponent<HingeJoint>()!.IsActive);
        // The anchor (1, 0) on Bob at (-3, 3) is the point (-2, 3), the same as the connected
        // anchor, so the hinge starts unstretched and Bob swings at distance 1 from it.
        Assert.InRange(Vector2.Distance(bob.Position, new Vector2(-2, 3)), 0.95f, 1.05f);
    }
}
