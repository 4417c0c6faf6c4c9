using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>
/// A walking character on a capsule: camera-relative movement from an on-screen joystick, the
/// keyboard (arrows, WASD) or a gamepad stick, a jump (space, gamepad A or <see cref="Jump"/>), and a
/// walk cycle that swings simple limbs. It is a kinematic body, so trigger volumes see it enter and
/// leave; walls and the floor are found with ray casts.
/// </summary>
public sealed class ThirdPersonCharacter : Component
{
    public float WalkSpeed = 4.2f;
    public float TurnSpeed = 720f;
    public float JumpSpeed = 5.2f;
    public float Gravity = 18f;
    /// <summary>Capsule radius and height (the object's origin is the capsule's centre).</summary>
    public float Radius = 0.4f;
    public float Height = 1.8f;
    public VirtualJoystick? Joystick;
    /// <summary>The view the movement is relative to; the main camera when unset.</summary>
    public Transform? CameraTransform;
    /// <summary>Limb pivots swung by the walk cycle (found by name under the object when unset).</summary>
    public GameObject? LeftLeg, RightLeg, LeftArm, RightArm;
    /// <summary>When false the player's input is ignored (an automatic walk drives the character).</summary>
    public bool AcceptPlayerInput = true;
    /// <summary>
    /// When false, space and the gamepad A button do not jump by themselves: the owner decides when
    /// a press jumps and calls <see cref="Jump"/> (a screen that also puts A on a button).
    /// </summary>
    public bool JumpFromInput = true;

    /// <summary>Wanted movement in world space for automatic walks (x, z; length up to 1).</summary>
    public Vector2 AutoMove;

    public bool Grounded { get; private set; }
    public Vector3 Velocity { get; private set; }
    public float WalkPhase { get; private set; }

    private float verticalSpeed;
    private bool jumpQueued;

    public override void Awake()
    {
        if (GetComponent<Collider>() is null)
        {
            var c = GameObject.AddComponent<Collider>();
            c.Shape = ColliderShape.Capsule;
            c.Radius = Radius;
            c.Height = Height;
        }
        // A kinematic body: moved by this component, seen by trigger volumes.
        if (GetComponent<Rigidbody>() is null)
        {
            var rb = GameObject.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        FindLimbs();
    }

    public override void Start()
    {
        Joystick ??= Runtime.FindObjectOfType<VirtualJoystick>(includeInactive: true);
        FindLimbs();
    }

    private void FindLimbs()
    {
        LeftLeg ??= GameObject.FindDeep("LeftLeg");
        RightLeg ??= GameObject.FindDeep("RightLeg");
        LeftArm ??= GameObject.FindDeep("LeftArm");
        RightArm ??= GameObject.FindDeep("RightArm");
    }

    /// <summary>Jumps when standing on the ground (bound to the on-screen jump button).</summary>
    public void Jump() => jumpQueued = true;

    private Vector2 ReadInput()
    {
        var input = Input;
        var v = new Vector2(input.Horizontal, input.Vertical);
        if (Joystick is { } j && j.IsActiveAndEnabled) v += j.Value;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        return v;
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Vector3 wish;
        if (AcceptPlayerInput && Runtime.Ui.InputCovered)
        {
            // A full-screen cover takes the keys and the stick: the character stands.
            wish = Vector3.Zero;
        }
        else if (AcceptPlayerInput)
        {
            var stick = ReadInput();
            var cam = CameraTransform ?? Runtime.MainCamera?.Transform;
            var fwd = cam?.Forward ?? Vector3.UnitZ;
            fwd.Y = 0;
            fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            var right = Vector3.Cross(Vector3.UnitY, fwd);
            wish = right * stick.X + fwd * stick.Y;
            if (JumpFromInput && (Input.GetKeyDown(Key.Space) || Input.GetButtonDown(GamepadButton.A))) jumpQueued = true;
        }
        else wish = new Vector3(AutoMove.X, 0, AutoMove.Y);
        if (wish.LengthSquared() > 1f) wish = Vector3.Normalize(wish);
        Move(wish, dt);
        Animate(wish.Length(), dt);
    }

    private void Move(Vector3 wish, float dt)
    {
        var t = Transform;
        var pos = t.Position;
        var physics = Runtime.Physics;
        var self = GetComponent<Rigidbody>();
        bool Ray(Vector3 from, Vector3 dir, float len, out RaycastHit hit)
        {
            hit = default;
            return physics is not null && physics.Raycast(from, dir, len, out hit, ~0, false, self);
        }

        var horizontal = wish * WalkSpeed;
        var step = horizontal * dt;
        // Walls: rays at knee and chest height along the move; slide along what they hit.
        if (step.LengthSquared() > 1e-10f)
        {
            foreach (var h in new[] { -Height * 0.25f, Height * 0.2f })
            {
                var dir = Vector3.Normalize(step);
                if (Ray(pos + new Vector3(0, h, 0), dir, Radius + step.Length(), out var hit) && hit.Normal.Y < 0.6f)
                {
                    var n = new Vector3(hit.Normal.X, 0, hit.Normal.Z);
                    if (n.LengthSquared() > 1e-6f)
                    {
                        n = Vector3.Normalize(n);
                        float into = Vector3.Dot(step, n);
                        if (into < 0) step -= n * into;
                        float gap = hit.Distance - Radius;
                        if (gap < 0) step += n * -gap;
                    }
                }
            }
        }
        pos += step;

        // Floor: a ray down from the capsule's centre.
        float half = Height / 2f;
        verticalSpeed -= Gravity * dt;
        if (jumpQueued && Grounded) { verticalSpeed = JumpSpeed; Grounded = false; }
        jumpQueued = false;
        float dy = verticalSpeed * dt;
        if (Ray(pos, -Vector3.UnitY, half + 0.4f + MathF.Max(0, -dy), out var ground) && ground.Normal.Y > 0.5f)
        {
            float floorY = ground.Point.Y + half;
            if (pos.Y + dy <= floorY + 0.05f && verticalSpeed <= 0.01f)
            {
                pos.Y = floorY;
                verticalSpeed = 0f;
                Grounded = true;
            }
            else
            {
                pos.Y += dy;
                Grounded = false;
            }
        }
        else
        {
            pos.Y += dy;
            Grounded = false;
        }
        // Ceiling.
        if (verticalSpeed > 0 && Ray(pos, Vector3.UnitY, half + 0.05f, out _)) verticalSpeed = 0f;
        Velocity = (pos - t.Position) / dt;
        t.Position = pos;

        // Face the direction of travel.
        if (horizontal.LengthSquared() > 0.01f)
        {
            float want = MathF.Atan2(horizontal.X, horizontal.Z) * MathUtil.Rad2Deg;
            float cur = t.EulerAngles.Y;
            float delta = ((want - cur) % 360f + 540f) % 360f - 180f;
            float turn = Math.Clamp(delta, -TurnSpeed * dt, TurnSpeed * dt);
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (cur + turn) * MathUtil.Deg2Rad);
        }
    }

    private void Animate(float amount, float dt)
    {
        if (amount > 0.05f && Grounded) WalkPhase += dt * WalkSpeed * amount * 2.4f;
        else WalkPhase = MathUtil.MoveTowards(WalkPhase % MathF.PI, 0f, dt * 4f);
        float swing = MathF.Sin(WalkPhase) * 0.7f * MathF.Min(1f, amount * 1.5f);
        if (!Grounded) swing = 0.5f;
        static void Set(GameObject? limb, float angle)
        {
            if (limb is not null) limb.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        }
        Set(LeftLeg, swing);
        Set(RightLeg, -swing);
        Set(LeftArm, -swing * 0.8f);
        Set(RightArm, swing * 0.8f);
    }

    /// <summary>
    /// A simple figure under <paramref name="root"/>: torso, head and four limbs hung from pivots at the
    /// hips and shoulders (the pivots are what the walk cycle swings). The root is the capsule's centre.
    /// </summary>
    public static void BuildFigure(GameObject root, Material clothes, Material skin, Material? trousers = null)
    {
        trousers ??= clothes;
        void Part(GameObject parent, string name, Vector3 at, Mesh mesh, Material m)
        {
            var go = parent.CreateChild(name, at);
            go.Layer = root.Layer;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = m;
        }
        Part(root, "Torso", new Vector3(0, 0.25f, 0), MeshFactory.Box(new Vector3(0.5f, 0.65f, 0.28f)), clothes);
        Part(root, "Head", new Vector3(0, 0.75f, 0), MeshFactory.Sphere(0.19f, 8, 12), skin);
        foreach (var (name, x, y, len, m) in new[] { ("LeftLeg", -0.13f, -0.1f, 0.78f, trousers), ("RightLeg", 0.13f, -0.1f, 0.78f, trousers), ("LeftArm", -0.33f, 0.52f, 0.62f, clothes), ("RightArm", 0.33f, 0.52f, 0.62f, clothes) })
        {
            var pivot = root.CreateChild(name, new Vector3(x, y, 0));
            pivot.Layer = root.Layer;
            Part(pivot, name + "Mesh", new Vector3(0, -len / 2, 0), MeshFactory.Box(new Vector3(0.17f, len, 0.18f)), m);
            if (name.EndsWith("Arm", StringComparison.Ordinal)) Part(pivot, name + "Hand", new Vector3(0, -len - 0.06f, 0), MeshFactory.Sphere(0.08f, 6, 8), skin);
        }
    }
}

/// <summary>
/// An on-screen joystick: drag from inside its area; <see cref="Value"/> is the knob's offset from the
/// centre, -1..1 on each axis (up is +Y), and the knob follows the pointer.
/// </summary>
public sealed class VirtualJoystick : Component
{
    public UiRect? Knob;
    /// <summary>Dead zone as a fraction of the radius.</summary>
    public float DeadZone = 0.12f;

    public Vector2 Value { get; private set; }
    public bool Dragging { get; private set; }

    public override void Awake() => Knob ??= GameObject.FindDeep("Knob")?.GetComponent<UiRect>();

    public override void OnDisable()
    {
        Value = Vector2.Zero;
        Dragging = false;
        if (Knob is not null) Knob.Position = Vector2.Zero;
    }

    public override void Update()
    {
        var input = Input;
        // Without a drag under way or a press this frame the stick is at rest; the layout (a walk
        // of every canvas) is only needed to place a press or a drag.
        // A press only grabs the stick where the stick is the topmost thing under the pointer
        // (not through an ad or a panel drawn over it).
        if (!Dragging && !(input.PointerPressed && input.HasPointer && PressedOnStick(input)))
        {
            Value = Vector2.Zero;
            if (Knob is not null) Knob.Position = Vector2.Zero;
            return;
        }
        Rect? rect = null;
        foreach (var e in Runtime.Ui.Layout())
            if (e.GameObject == GameObject) { rect = e.Rect; break; }
        if (rect is not { } r) { Value = Vector2.Zero; return; }
        var canvas = GameObject.GetComponentInParent<Canvas>();
        float s = canvas?.ScaleFor(Runtime.Ui.ScreenSize) ?? 1f;
        var p = input.PointerPosition / MathF.Max(1e-3f, s);
        float radius = MathF.Max(1f, MathF.Min(r.Width, r.Height) / 2f);
        if (input.PointerPressed && input.HasPointer && Vector2.Distance(p, r.Center) <= radius) Dragging = true;
        if (Runtime.Ui.InputCovered) Dragging = false;
        if (!input.PointerHeld) Dragging = false;
        var v = Vector2.Zero;
        if (Dragging)
        {
            var d = (p - r.Center) / radius;
            if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
            v = d.Length() < DeadZone ? Vector2.Zero : d;
            if (Knob is not null) Knob.Position = d * radius;
        }
        else if (Knob is not null) Knob.Position = Vector2.Zero;
        // Screen y grows downwards; up on the stick is forwards.
        Value = new Vector2(v.X, -v.Y);
    }

    private bool PressedOnStick(InputState input)
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        float s = canvas?.ScaleFor(Runtime.Ui.ScreenSize) ?? 1f;
        for (var o = Runtime.Ui.HitTest(input.PointerPosition / MathF.Max(1e-3f, s)); o is not null; o = o.Parent)
            if (o == GameObject) return true;
        return false;
    }
}
