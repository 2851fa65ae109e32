using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace VantrelRally.Engine;

public static partial class Physics2D
{
    private static bool _warmedUp;

    /// <summary>
    /// Steps a throwaway world holding the shapes and joints play uses (an edge chain, boxes, a
    /// polygon, circles, hinges, a wheel, a kinematic arm, a trigger) until they touch, so the
    /// first contact of each kind in play does not also compile its collision and solver code
    /// (measured at 8-20 ms in one step). Once per process; the game's world is not touched.
    /// </summary>
    public static void WarmUp()
    {
        if (_warmedUp) return;
        _warmedUp = true;
        var w = new World(new AVec(0, -9.81f));

        var ground = Add(w, BodyType.Static, 0, 0);
        var chain = new AVec[] { new(-6, 0), new(-3, -0.5f), new(0, 0), new(3, -0.5f), new(6, 0) };
        for (int i = 0; i + 1 < chain.Length; i++)
        {
            var e = new EdgeShape(chain[i], chain[i + 1]);
            if (i > 0) { e.Vertex0 = chain[i - 1]; e.HasVertex0 = true; }
            if (i + 2 < chain.Length) { e.Vertex3 = chain[i + 2]; e.HasVertex3 = true; }
            ground.Add(new Fixture(e));
        }

        // Two planks hinged to each other and to a fixed point, dropping onto the chain.
        var a = Add(w, BodyType.Dynamic, -2, 0.6f, Box(0.6f, 0.14f));
        var b = Add(w, BodyType.Dynamic, -1.4f, 0.6f, Box(0.6f, 0.14f));
        w.Add(new RevoluteJoint(ground, a, new AVec(-2.3f, 0.6f), true));
        w.Add(new RevoluteJoint(a, b, new AVec(-1.7f, 0.6f), true));

        // A hull on a wheel, a loose polygon and a ball.
        var hull = Add(w, BodyType.Dynamic, 1.5f, 1.2f, Box(1.2f, 0.3f));
        var wheel = Add(w, BodyType.Dynamic, 1.5f, 0.8f, new CircleShape(0.25f, 1f));
        w.Add(new WheelJoint(hull, wheel, new AVec(1.5f, 0.8f), new AVec(0, 1), true) { MotorEnabled = true, MaxMotorTorque = 10f, MotorSpeed = -5f });
        Add(w, BodyType.Dynamic, 3.5f, 1f, new PolygonShape(new Vertices { new(-0.3f, -0.2f), new(0.3f, -0.2f), new(0.2f, 0.3f), new(-0.2f, 0.25f) }, 1f));
        var ball = Add(w, BodyType.Dynamic, -4f, 2f, new CircleShape(0.2f, 1f));
        ball.LinearVelocity = new AVec(0, -40f);   // fast enough for a time-of-impact step

        // A swinging kinematic arm through a box, and a trigger the ball falls through.
        var arm = Add(w, BodyType.Kinematic, 0.2f, 0.9f, Box(0.2f, 1.2f));
        arm.AngularVelocity = 3f;
        var trigger = Add(w, BodyType.Static, -4f, 1f);
        trigger.Add(new Fixture(new CircleShape(0.4f, 1f)) { IsSensor = true });

        var it = DefaultIterations();
        for (int i = 0; i < 60; i++) w.Step(0.02f, ref it);
        w.Clear();
    }

    private static PolygonShape Box(float width, float height)
    {
        float x = width / 2f, y = height / 2f;
        return new PolygonShape(new Vertices { new(-x, -y), new(x, -y), new(x, y), new(-x, y) }, 1f);
    }

    private static Body Add(World w, BodyType type, float x, float y, Shape? shape = null)
    {
        var body = new Body();
        w.Add(body);
        body.BodyType = type;
        var p = new AVec(x, y);
        body.SetTransform(ref p, 0f);
        if (shape != null) body.Add(new Fixture(shape));
        return body;
    }
}
