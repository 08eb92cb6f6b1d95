using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>How a press button behaves.</summary>
    public enum ToggleType
    {
        /// <summary>Pressed once, for good.</summary>
        OneClick = 0,

        /// <summary>Pressed, then released by a deeper push, and so on.</summary>
        MultiClick = 1,

        /// <summary>Pressed, then released by its timer.</summary>
        TimerClick = 2,
    }

    /// <summary>
    /// A press button: a cap on a spring joint that the character pushes down with its body or hammer. The button reads
    /// how far down the cap is (its local y, as the physics wrote it back), latches it by raising the joint's minimum
    /// distance, and sends its state to the objects it controls.
    /// </summary>
    public abstract class PhysPressButton : Script
    {
        /// <summary>The error text of a button without a supported object, followed by the button's parent's name.</summary>
        public const string NoControlledObject = "Не найден объект управления для кнопки! - ";

        public ToggleType ButtonType;
        public bool active;
        public float timer = 5f;
        [NotSerialized] public float deltatimer;
        [NotSerialized] public bool timerGate;
        [NotSerialized] public SpringJoint? sj;
        [NotSerialized] public bool checkDw;
        [NotSerialized] public bool checkUp;
        [NotSerialized] public int numClick;

        private bool m_reported;

        /// <summary>The joint's minimum distance while latched.</summary>
        protected abstract float LatchDistance { get; }

        /// <summary>The cap's local y of the latched position: a press counts 0.01 below it, a release 0.06 below.</summary>
        protected abstract float LatchedY { get; }

        /// <summary>The cap's local y of the released position.</summary>
        protected abstract float ReleasedY { get; }

        /// <summary>How long a timed press lasts.</summary>
        protected virtual float PressTime => timer;

        /// <summary>Finds the kinds of the controlled objects, logging the ones it cannot drive.</summary>
        protected abstract void FindControlled();

        /// <summary>Sends <see cref="active"/> to the controlled objects.</summary>
        protected abstract void Send();

        protected override void OnStart()
        {
            sj = GetComponent<SpringJoint>();
            if (sj) sj!.MinDistance = active ? LatchDistance : 0f;
            else LevelErrors.ReportOnce(this, ref m_reported, "the button's cap has no spring joint; it never presses.");
            if (ButtonType != ToggleType.MultiClick) active = false;
            FindControlled();
        }

        protected override void OnUpdate()
        {
            if (!sj) return;
            switch (ButtonType)
            {
                case ToggleType.TimerClick: Press(timed: true); break;
                case ToggleType.MultiClick: Press(timed: false); break;
                default:
                    if (numClick <= 0) Press(timed: false);
                    break;
            }
        }

        private void Press(bool timed)
        {
            if (timed && timerGate)
            {
                deltatimer -= Clock.DeltaTime;
                if (deltatimer <= 0f)
                {
                    timerGate = false;
                    sj!.MinDistance = 0f;
                    sj.OwnerBody?.WakeUp();
                    active = false;
                    Send();
                }
            }
            float y = Transform.LocalPosition.Y;
            if (!checkDw && !checkUp)
            {
                if (active)
                {
                    // A timed button is released only by its timer.
                    if (timed) return;
                    if (y <= LatchedY - 0.06f)
                    {
                        sj!.MinDistance = 0f;
                        active = false;
                        Send();
                        checkUp = true;
                        numClick++;
                    }
                }
                else if (y <= LatchedY - 0.01f)
                {
                    sj!.MinDistance = LatchDistance;
                    active = true;
                    Send();
                    checkDw = true;
                    numClick++;
                    if (timed)
                    {
                        timerGate = true;
                        deltatimer = PressTime;
                    }
                }
            }
            if (checkDw && y >= LatchedY) checkDw = false;
            if (checkUp && y >= ReleasedY) checkUp = false;
        }

        /// <summary>Logs the exact error of a button without a supported object.</summary>
        protected void ReportNoControlled()
        {
            var parent = Transform.Parent;
            StageLog.Error(NoControlledObject + (parent is null ? Name : parent.SceneObject.Name), this);
        }

        /// <summary>The kind of <paramref name="obj"/> up to <paramref name="maxKind"/> (1 jumper, 2 hidden, 3 moving platform, 4 arrow launcher; 0 none), and its component.</summary>
        internal static int KindOf(SceneObject? obj, int maxKind, out Script? controlled)
        {
            controlled = null;
            if (!obj) return 0;
            if (obj!.GetComponent<PhysJumper>() is { } jumper) controlled = jumper;
            else if (obj.GetComponent<PhysHidden>() is { } hidden) controlled = hidden;
            else if (obj.GetComponent<PhysMovingPlatform>() is { } platform) controlled = platform;
            else if (maxKind >= 4 && obj.GetComponent<TrapArrow>() is { } arrow) controlled = arrow;
            return controlled switch
            {
                PhysJumper => 1,
                PhysHidden => 2,
                PhysMovingPlatform => 3,
                TrapArrow => 4,
                _ => 0,
            };
        }

        /// <summary>Sets the switch of a controlled component.</summary>
        protected static void Switch(Script? controlled, bool value)
        {
            switch (controlled)
            {
                case PhysJumper jumper: jumper.active = value; break;
                case PhysHidden hidden: hidden.active = value; break;
                case PhysMovingPlatform platform: platform.active = value; break;
                case TrapArrow arrow: arrow.active = value; break;
            }
        }
    }
}
