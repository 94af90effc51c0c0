using System.Numerics;
using Fivestone.Platform.Scenes;
using static Fivestone.Platform.Physics.AetherMath;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Fivestone.Platform.Physics;

/// <summary>
/// The object-to-body sync around each step: placement, gravity scales and the start of each sweep before
/// it, the write-back of moved bodies after it, and the fault for a body that stopped being a number.
/// </summary>
internal sealed class StepSync
{
    readonly PhysicsWorld _w;
    int _materialsSeen = -1;

    public StepSync(PhysicsWorld w) => _w = w;

    BodySync S => _w.Sync;

    /// <summary>
    /// Puts every body whose object moved (its transform version changed and the pose differs) where its
    /// object is, refreshes collider placement, materials and listeners, and adds gravity scales other than 1.
    /// A kinematic or static body carried by a moving parent is placed here, so it trails it by at most a step.
    /// </summary>
    public void BeforeStep(Vector2 gravityStep)
    {
        int anyMaterial = PhysicsMaterial2D.AnyVersion;
        bool materials = anyMaterial != _materialsSeen;
        _materialsSeen = anyMaterial;
        var engine = _w.Engine;
        bool quiet = !materials && !S.MoversDirty && !S.Flushed
            && engine.TransformWrites == _transformWritesSeen && engine.StructureVersion == _structureSeen;
        _transformWritesSeen = engine.TransformWrites;
        _structureSeen = engine.StructureVersion;
        AwakeBefore = false;
        bool woken = Woken;
        Woken = false;
        bool primed = _primed;
        _primed = false;
        if (quiet)
        {
            // Nothing was awake after the last step and nothing woke a body since: nothing to do at all.
            if (!AwakeAfter && !woken) return;
            // Nothing woke a body since the write-back, which left every mover as this pass would.
            if (primed && !woken) AwakeBefore = _primedAwake;
            else QuietBeforeStep(gravityStep);
            return;
        }
        var fixtures = _w.Fixtures;
        for (int i = 0; i < S.Present.Count; i++)
        {
            var b = S.Present[i];
            if (b.Frozen) continue;
            var body = b.Body!;
            bool moved = S.SyncPose(b);
            b.WasAwake = body.Awake;
            AwakeBefore |= b.WasAwake;
            if (b.ExtraGravityScale != 0 && b.Kind == BodyType.Dynamic && body.Awake)
                body.LinearVelocity += A(gravityStep * b.ExtraGravityScale);
            if (b.Kind != BodyType.Static && body.Awake && !Finite(V(body.LinearVelocity)))
            {
                Freeze(b, $"velocity {V(body.LinearVelocity)}");
                continue;
            }
            MarkSweepStart(b, body);
            var cols = b.Colliders;
            for (int j = 0; j < cols.Count; j++)
            {
                var r = cols[j];
                if (!r.Live) continue;
                // A collider on the body's own object can only move in its frame when that object changed.
                if (ReferenceEquals(r.T, b.T) ? moved : r.T.Version != r.ColVersion) fixtures.CheckPlacement(r);
                if (materials)
                {
                    var m = r.C.Material;
                    if (!ReferenceEquals(m, r.AppliedMaterial) || (m != null && m.Version != r.AppliedMaterialVersion)) fixtures.ApplyMaterial(r);
                }
                if (r.ComponentCount != r.ListenerComponentCount) CollisionListeners.Refresh(r);
            }
        }
    }

    /// <summary>
    /// Nothing was moved by hand, no material, component or collider changed since the last step: only the
    /// awake bodies need their gravity and the start of their sweep. A sleeping body's start is still right,
    /// as it was refreshed when it fell asleep.
    /// </summary>
    void QuietBeforeStep(Vector2 gravityStep)
    {
        for (int i = 0; i < S.Movers.Count; i++)
        {
            var b = S.Movers[i];
            b.WasAwake = false;
            if (b.Frozen || b.Body is not { Awake: true } body) continue;
            b.WasAwake = true;
            AwakeBefore = true;
            if (b.ExtraGravityScale != 0 && b.Kind == BodyType.Dynamic)
                body.LinearVelocity += A(gravityStep * b.ExtraGravityScale);
            if (!Finite(V(body.LinearVelocity)))
            {
                Freeze(b, $"velocity {V(body.LinearVelocity)}");
                continue;
            }
            MarkSweepStart(b, body);
        }
    }

    /// <summary>Some body was awake when the step began, or is after it (otherwise no contact can have changed).</summary>
    public bool AwakeBefore { get; private set; }
    public bool AwakeAfter { get; private set; }

    /// <summary>A velocity or impulse was given to a body since the last step (it may have woken it).</summary>
    public bool Woken { get; set; }


    int _transformWritesSeen = -1, _structureSeen = -1;

    /// <summary>
    /// The last write-back left each mover's awake mark and sweep start as a quiet pass before the next step
    /// would (no gravity scale to add), and whether a mover was awake then.
    /// </summary>
    bool _primed, _primedAwake;

    /// <summary>
    /// Dynamic bodies, and kinematic ones that have a velocity, write their position back, parents before
    /// children, keeping the object's z.
    /// </summary>
    public void WriteBack()
    {
        AwakeAfter = false;
        // Nothing awake when the step began: Aether moved nothing and woke nothing (waking takes an awake body).
        if (!AwakeBefore && !S.MoversDirty) return;
        if (S.MoversDirty) S.RebuildMovers();
        var engine = _w.Engine;
        // Our own writes to objects without children leave every body where its object is: when nothing else
        // wrote a transform since the step began, the next step need not look at the objects again.
        bool onlyOurs = engine.TransformWrites == _transformWritesSeen;
        bool primed = true, primedAwake = false;
        for (int i = 0; i < S.Movers.Count; i++)
        {
            var b = S.Movers[i];
            var body = b.Body;
            if (body is null || b.Frozen)
            {
                b.WasAwake = false;
                continue;
            }
            if (!body.Awake)
            {
                // Fell asleep in this step: where it rests now is where its next sweep starts.
                if (b.WasAwake)
                {
                    MarkSweepStart(b, body);
                    b.WasAwake = false;
                }
                continue;
            }
            AwakeAfter = true;
            var p = V(body.Position);
            float a = body.Rotation;
            if (!Finite(p) || !float.IsFinite(a) || !Finite(V(body.LinearVelocity)))
            {
                Freeze(b, $"position {p}, angle {a}, velocity {V(body.LinearVelocity)}");
                b.WasAwake = false;
                continue;
            }
            // What the quiet pass before the next step would do for it (that pass adds gravity scales: not primed then).
            b.WasAwake = true;
            primedAwake = true;
            MarkSweepStart(b, body);
            if (b.ExtraGravityScale != 0 && b.Kind == BodyType.Dynamic) primed = false;
            bool moved = p != b.Pos;
            bool turned = a != b.Angle && !b.Rb!.FreezeRotation;
            if (!moved && !turned) continue;
            var t = b.T;
            if (t.Children.Count > 0) onlyOurs = false;
            if (moved)
            {
                if (t.Parent is null) t.LocalPosition = new Vector3(p.X, p.Y, t.LocalPosition.Z); // no matrix work for roots
                else t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            }
            if (turned)
            {
                float d = (a - b.Angle) * RadToDeg;
                var e = t.LocalEulerAngles;
                t.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + (t.IsMirrored ? -d : d));
            }
            b.Pos = p;
            b.Angle = a;
            b.Version = t.Version;
            // The colliders moved rigidly with the body: their placement in its frame is unchanged.
            var cols = b.Colliders;
            for (int j = 0; j < cols.Count; j++) cols[j].ColVersion = cols[j].T.Version;
        }
        if (onlyOurs) _transformWritesSeen = engine.TransformWrites;
        _primed = primed;
        _primedAwake = primedAwake;
    }

    /// <summary>
    /// A body whose state stopped being a number (an overflow in the solve, say) would spread NaN to every
    /// body it touches: it is reported once, put back where it last was and taken out of the simulation.
    /// </summary>
    void Freeze(BodyRec b, string state)
    {
        b.Frozen = true;
        var body = b.Body!;
        body.LinearVelocity = AVec.Zero;
        body.AngularVelocity = 0;
        body.SetTransform(A(b.Pos), b.Angle);
        body.Enabled = false;
        _w.Fault((Component?)b.Rb ?? BodySync.FirstCollider(b), "physics", $"{state} is not a number; the body is frozen at {b.Pos}", ref b.LastFault);
    }

    /// <summary>Where the body's next sweep starts (what Aether's narrow phase and time of impact will see).</summary>
    static void MarkSweepStart(BodyRec b, nkast.Aether.Physics2D.Dynamics.Body body)
    {
        body.GetTransform(out b.PreXf);
    }
}
