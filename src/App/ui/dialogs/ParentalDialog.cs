using System.Collections;
using Tinyplay.App;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Routines;
using Tinyplay.Engine.UI;

namespace ui.dialogs
{
    /// <summary>
    /// The parental gate: three different digits spelled as words; pressing their keys in order runs the
    /// requested action, a wrong order brings new words. The keyboard's digit keys press the same keys.
    /// </summary>
    public sealed class ParentalDialog : DialogBase
    {
        public const int PIN_SIZE = 3;
        public const string CORRECT = "correct";
        public const string INCORRECT = "incorrect";
        public const double VERIFY_SECONDS = 0.3;

        private static readonly string[] Words = ["", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

        public Label? p_text;
        /// <summary>Says what the gate opens onto: the quit gate and the settings gate look alike otherwise.</summary>
        public Label? p_hint;
        public const string DEFAULT_HINT = "Press these numbers in order:";
        /// <summary>Before the hint after a wrong order: the keys' red flash alone left a grown-up unsure what happened.</summary>
        public const string RETRY_PREFIX = "Not quite. ";
        private string? _purpose;
        public Rgba k_default_color = Theme.Off;
        public Rgba k_active_color = Theme.Sun;
        public Rgba k_correct_color = Theme.Mint;
        public Rgba k_incorrect_color = Theme.Coral;
        public Image[] keys = Array.Empty<Image>();
        public Animator? p_anim;
        private Action? _requestedAction;
        public int verificationPin;
        public readonly List<int> enteredKeys = new();
        private bool _input_enabled = true;

        /// <summary>Where the digits come from; any uniform source will do.</summary>
        public Random random = TinyplayApp.Random;

        public string challengeText => p_text?.Text ?? "";
        public bool inputEnabled => _input_enabled;

        public static string GetWord(int n) => n is >= 1 and <= 9 ? Words[n] : "";

        /// <summary>Makes three drawn digits different from each other, the same way every time.</summary>
        public static (int A, int B, int C) Distinct(int a, int b, int c)
        {
            if (b == a) b = ((a + 1) % 9) + 1;
            if (c == a) c = (a % 9) + 1;
            if (c == b) c = (b % 9) + 1;
            if (c == a) c = (a % 9) + 1;
            return (a, b, c);
        }

        public override void Show()
        {
            base.Show();
            Master.instance.sounds.PlayAudio(SoundClips.CALLGROWNUPS);
            Reset();
        }

        public override void Close() => base.Close();

        public void SetCallback(Action? action) => _requestedAction = action;

        /// <summary>What passing leads to, as "close Tinyplay"; null for no word on it.</summary>
        public void SetPurpose(string? purpose)
        {
            _purpose = purpose;
            if (p_hint != null) p_hint.Text = HintFor(purpose);
        }

        public static string HintFor(string? purpose) => purpose == null ? DEFAULT_HINT : $"To {purpose}, press these numbers:";

        public void KeyPress(int num)
        {
            if (!_input_enabled || num < 1 || num > 9) return;
            if (enteredKeys.Count >= PIN_SIZE)
            {
                Reset();
                return;
            }
            enteredKeys.Add(num);
            Colour(num, k_active_color);
            if (enteredKeys.Count == PIN_SIZE) StartRoutine(Verify(), nameof(Verify));
        }

        protected override void OnUpdate()
        {
            var down = Runtime.Input.KeysDown;
            for (var i = 0; i < down.Count; i++)
                if (down[i] is >= Key.Digit1 and <= Key.Digit9) KeyPress(down[i] - Key.Digit1 + 1);
        }

        private void Reset()
        {
            foreach (var key in keys) key.Color = k_default_color;
            verificationPin = 0;
            var (a, b, c) = Distinct(random.Next(1, 10), random.Next(1, 10), random.Next(1, 10));
            verificationPin = 100 * a + 10 * b + c;
            if (p_text != null) p_text.Text = GetWord(a) + " " + GetWord(b) + " " + GetWord(c);
            enteredKeys.Clear();
            _input_enabled = true;
        }

        private IEnumerator Verify()
        {
            _input_enabled = false;
            var entered = 0;
            foreach (var digit in enteredKeys) entered = entered * 10 + digit;
            var correct = entered == verificationPin;
            p_anim?.SetTrigger(correct ? CORRECT : INCORRECT);
            foreach (var digit in enteredKeys) Colour(digit, correct ? k_correct_color : k_incorrect_color);
            yield return new WaitSeconds(VERIFY_SECONDS);
            if (correct)
            {
                Close();
                Master.instance.sounds.PlayAudio(SoundClips.PASSCORRECT);
                _requestedAction?.Invoke();
            }
            else
            {
                Master.instance.sounds.PlayAudio(SoundClips.PASSINCORRECT);
                if (p_hint != null) p_hint.Text = RETRY_PREFIX + HintFor(_purpose);
                Reset();
            }
        }

        private void Colour(int digit, Rgba color)
        {
            if (digit >= 1 && digit <= keys.Length) keys[digit - 1].Color = color;
        }
    }
}
