using System.Numerics;
using Sidestep.Platform.Audio;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts.Player;

/// <summary>
/// The walking character's own jump and attack, on the same buttons (and their keys) as the game's
/// reactions to them: the jump button makes the character that is being played jump, with a sound
/// and a puff of dust at its feet, and it lands with another puff; the attack button sends it
/// into a short lunge with its claws thrust forward, a sound and a flash in front of it. The
/// character played is the first of <see cref="characters"/> whose motor is on.
/// </summary>
public sealed class CharacterActions : Behaviour
{
    private const float ClawReach = 0.35f;

    /// <summary>The characters that can be played, in character number order; the one whose motor is on acts.</summary>
    public List<CharacterMotor> characters = new();

    public UiButton? jumpButton;

    public UiButton? attackButton;

    public AudioSource? jumpSound;

    public AudioSource? landSound;

    public AudioSource? attackSound;

    /// <summary>The dust puff shown at the feet on take-off and landing (hidden in between).</summary>
    public GameObject? dust;

    /// <summary>The flash shown in front of the claws on an attack (hidden in between).</summary>
    public GameObject? flash;

    /// <summary>How long an attack's claw thrust lasts, seconds.</summary>
    public float attackTime = 0.25f;

    private CharacterMotor? _listened;
    private float _attackLeft;
    private Transform? _clawL;
    private Transform? _clawR;

    /// <summary>How many jumps and attacks have started since the scene loaded.</summary>
    public int Jumps { get; private set; }

    public int Attacks { get; private set; }

    /// <summary>The character being played now, or null.</summary>
    public CharacterMotor? Current
    {
        get
        {
            for (var i = 0; i < characters.Count; i++)
            {
                var m = characters[i];
                if (m is not null && m.Enabled && m.GameObject.ActiveInHierarchy)
                {
                    return m;
                }
            }

            return null;
        }
    }

    /// <summary>Jumps if the character stands on the ground.</summary>
    public void Jump()
    {
        var m = Current;
        if (m is null || !m.isGrounded)
        {
            return;
        }

        m.Jump();
    }

    /// <summary>A lunge forward with the claws out.</summary>
    public void Attack()
    {
        var m = Current;
        if (m is null)
        {
            return;
        }

        Attacks++;
        m.Lunge();
        attackSound?.Play();
        _attackLeft = attackTime;
        _clawL = m.GameObject.Find("ClawL")?.Transform;
        _clawR = m.GameObject.Find("ClawR")?.Transform;
        if (flash is not null)
        {
            var forward = m.Transform.Forward;
            forward.Y = 0f;
            forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
            var middle = m.Transform.TransformPoint(m.center);
            Show(flash, middle + (forward * (m.radius + 0.45f)), 0.25f, grow: 1.8f);
        }
    }

    protected override void OnStart()
    {
        jumpButton?.onClick.AddListener(Jump);
        attackButton?.onClick.AddListener(Attack);
        dust?.SetActive(false);
        flash?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        jumpButton?.onClick.RemoveListener(Jump);
        attackButton?.onClick.RemoveListener(Attack);
        Listen(null);
    }

    protected override void OnUpdate() => Listen(Current);

    protected override void OnLateUpdate()
    {
        var dt = Time.DeltaTime;
        if (_attackLeft <= 0f || !(dt > 0f))
        {
            return;
        }

        // The animator poses the claws each frame; the thrust is laid on top: out fast, back slower.
        _attackLeft = MathF.Max(0f, _attackLeft - dt);
        var k = 1f - (_attackLeft / attackTime);
        var reach = ClawReach * (k < 0.3f ? k / 0.3f : (1f - k) / 0.7f);
        var thrust = new Vector3(0f, 0.05f * reach / ClawReach, -reach);
        if (_clawL is not null)
        {
            _clawL.LocalPosition += thrust;
        }

        if (_clawR is not null)
        {
            _clawR.LocalPosition += thrust;
        }
    }

    private void Listen(CharacterMotor? motor)
    {
        if (ReferenceEquals(motor, _listened))
        {
            return;
        }

        if (_listened is not null)
        {
            _listened.Jumped -= OnJumped;
            _listened.Landed -= OnLanded;
        }

        _listened = motor;
        if (motor is not null)
        {
            motor.Jumped += OnJumped;
            motor.Landed += OnLanded;
        }
    }

    private void OnJumped()
    {
        Jumps++;
        jumpSound?.Play();
        Puff();
    }

    private void OnLanded(float speed)
    {
        landSound?.Play();
        Puff();
    }

    private void Puff()
    {
        var m = _listened;
        if (dust is not null && m is not null)
        {
            var feet = m.Transform.TransformPoint(m.center) - new Vector3(0f, m.height * 0.5f * m.Transform.LossyScale.Y, 0f);
            Show(dust, feet + new Vector3(0f, 0.05f, 0f), 0.35f, grow: 2.2f);
        }
    }

    private void Show(GameObject effect, Vector3 at, float seconds, float grow)
    {
        effect.Transform.Position = at;
        effect.Transform.LocalScale = Vector3.One * 0.4f;
        effect.SetActive(true);
        StartSequence(Fade(effect, seconds, grow));
    }

    /// <summary>Grows the effect and flattens it out over its time, then hides it.</summary>
    private IEnumerator<Wait> Fade(GameObject effect, float seconds, float grow)
    {
        var elapsed = 0f;
        while (elapsed < seconds && effect.ActiveSelf)
        {
            yield return Wait.NextFrame;
            elapsed += Time.DeltaTime;
            var k = Math.Clamp(elapsed / seconds, 0f, 1f);
            var size = 0.4f + ((grow - 0.4f) * k);
            effect.Transform.LocalScale = new Vector3(size, size * (1f - (0.7f * k)), size);
        }

        effect.SetActive(false);
    }
}
