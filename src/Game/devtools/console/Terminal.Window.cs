/*
 * Draws and drives the console window. OnStart builds the styles and hotkeys that drawing relies
 * on. SetState sets a target height, and each OnGui pass moves the window towards it before
 * handing DrawConsole to Gui.Window. DrawConsole lays out the log, takes the keys and then draws
 * the input line, whose text EnterCommand passes to TerminalInput. The flags m_inputFix,
 * m_moveCursor and m_initialOpen carry a request to the next drawing step that can act on it.
 */
using System;
using System.Numerics;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// The console's window: it slides down from the top of the screen, shows the log flush to the bottom of a scroll
    /// view and an input line, and runs the line through the shell. The hotkey opens it small, the shifted hotkey full.
    /// </summary>
    public partial class Terminal
    {
        public const string InputFieldName = "command_text_field";
        private const int WindowId = 88;

        /// <summary>The full window's height, as a fraction of the screen's.</summary>
        public float MaxHeight = 0.7f;

        /// <summary>Extra left and top padding, as fractions of the screen's width and height.</summary>
        public Vector2 Offset;

        /// <summary>The small window's height, as a fraction of the full one's.</summary>
        public float SmallTerminalRatio = 0.33f;

        /// <summary>Sliding speed, in pixels per second.</summary>
        public float ToggleSpeed = 360;

        public string ToggleHotkey = "`";
        public string ToggleFullHotkey = "#`";
        public int BufferSize = DefaultBufferSize;
        public Font? ConsoleFont;
        public int fontSize = 16;
        public string InputCaret = ">";
        public bool ShowGUIButtons;
        public bool ShowGUIRunButton = true;
        public bool RightAlignButtons;

        /// <summary>How much darker than the background the input line is, on each of red, green and blue.</summary>
        public float InputContrast;

        public Color BackgroundColor = Color.Black;
        public Color ForegroundColor = Color.White;
        public Color ShellColor = Color.White;
        public Color InputColor = new(0, 1, 1);
        public Color WarningColor = Color.Yellow;
        public Color ErrorColor = Color.Red;

        private static readonly LogMessageHandler s_onEngineLog = OnEngineLog;
        /// <summary>
        /// Counts the enabled terminals, so that several share one subscription and an engine line
        /// is copied once.
        /// </summary>
        private static int s_copyingEngineLog;

        private readonly Action<int> m_drawConsole;
        private TerminalState m_state = TerminalState.Close;
        private bool m_inputFix;
        private bool m_moveCursor;
        private bool m_initialOpen;
        private Rect m_window;
        /// <summary>
        /// The window's lower edge, in pixels from the top of the screen; it moves towards
        /// m_openTarget, where 0 is closed.
        /// </summary>
        private float m_currentOpenT;
        private float m_openTarget;
        /// <summary>
        /// The window's height while it slides. Closing leaves it alone, so the window slides out
        /// at the size it had.
        /// </summary>
        private float m_realWindowSize;
        private string m_commandText = "";
        private string m_cachedCommandText = "";
        private Vector2 m_scrollPosition;
        private GuiStyle m_windowStyle = new();
        private GuiStyle m_inputStyle = new();
        /// <summary>
        /// Indexed by the numeric value of TerminalLogType, so the size holds only while
        /// ShellMessage is the highest value.
        /// </summary>
        private readonly GuiStyle[] m_labelStyles = new GuiStyle[(int)TerminalLogType.ShellMessage + 1];
        private (int Key, KeyModifiers Modifiers) m_toggleKey;
        private (int Key, KeyModifiers Modifiers) m_toggleFullKey;
        private int m_seenVersion = -1;
        private float m_measuredWidth = -1;
        private float m_contentHeight;

        public Terminal()
        {
            m_drawConsole = DrawConsole;
        }

        public TerminalState State => m_state;

        /// <summary>Closed and done sliding.</summary>
        public bool IsClosed => m_state == TerminalState.Close && m_currentOpenT == m_openTarget;

        /// <summary>The input line's text.</summary>
        public string CommandText => m_commandText;

        /// <summary>The console outlives the scene it came with.</summary>
        protected override void OnCreated() => SceneObject.KeepAcrossScenes();

        protected override void OnEnabled()
        {
            // MaxItems throws on zero or less, so a BufferSize of 0 becomes 1. The limit applies
            // to the static Buffer, not to this terminal alone.
            Buffer.MaxItems = Math.Max(1, BufferSize);
            if (s_copyingEngineLog++ == 0) StageLog.MessageLogged += s_onEngineLog;
        }

        protected override void OnDisabled()
        {
            if (s_copyingEngineLog > 0 && --s_copyingEngineLog == 0) StageLog.MessageLogged -= s_onEngineLog;
        }

        protected override void OnStart()
        {
            SetupStyles();
            m_commandText = "";
            m_cachedCommandText = "";
            m_realWindowSize = Screen.Height * MaxHeight / 3;
            RegisterCommands();
        }

        /// <summary>
        /// The engineCopy flag tells listeners of Appended where the line came from.
        /// </summary>
        private static void OnEngineLog(string message, string stackTrace, LogKind kind) =>
            Buffer.Append(new LogItem(TypeOf(kind), message, stackTrace), engineCopy: true);

        public void SetState(TerminalState state)
        {
            // Every change of state, closing too, moves the typed text to the cache and empties
            // the input line. DrawConsole brings it back only if the field comes out non-empty in
            // its next drawing.
            m_inputFix = true;
            m_cachedCommandText = m_commandText;
            m_commandText = "";
            switch (state)
            {
                case TerminalState.Close:
                    m_openTarget = 0;
                    break;
                case TerminalState.OpenSmall:
                    m_openTarget = Screen.Height * MaxHeight * SmallTerminalRatio;
                    // Tests the height reached so far, not the state. On a 1000-pixel screen the
                    // small target is 231 and the full one 700: a full window already at 500
                    // closes, while one still at 200 goes on to 231.
                    if (m_currentOpenT > m_openTarget)
                    {
                        // Open full: asking for the small window closes it.
                        m_openTarget = 0;
                        state = TerminalState.Close;
                    }
                    else
                    {
                        m_realWindowSize = m_openTarget;
                        ScrollToBottom();
                    }
                    break;
                default:
                    // The height changes at once but the lower edge does not: going from 231 to
                    // 700, the window's top first jumps to -469 and then slides down to 0.
                    m_realWindowSize = Screen.Height * MaxHeight;
                    m_openTarget = m_realWindowSize;
                    break;
            }
            m_state = state;
        }

        /// <summary>The state it is in closes; another opens.</summary>
        public void ToggleState(TerminalState state) => SetState(m_state == state ? TerminalState.Close : state);

        protected override void OnGui()
        {
            // A hotkey opens the closed console; once it is open the window's own handling toggles.
            if (m_state == TerminalState.Close)
            {
                if (TakeKey(m_toggleKey))
                {
                    SetState(TerminalState.OpenSmall);
                    // Makes the next DrawConsole focus the input line, which it can do only after
                    // the field has been named and drawn.
                    m_initialOpen = true;
                }
                else if (TakeKey(m_toggleFullKey))
                {
                    SetState(TerminalState.OpenFull);
                    m_initialOpen = true;
                }
            }
            // Drawn before the return below, so the buttons stay on screen while the console is
            // closed.
            if (ShowGUIButtons) DrawGuiButtons();
            if (IsClosed) return;
            HandleOpenness();
            Gui.Window(WindowId, m_window, m_drawConsole, "", m_windowStyle);
        }

        private static bool TakeKey((int Key, KeyModifiers Modifiers) hotkey)
        {
            // Key 0 marks a hotkey that could not be parsed and matches nothing. A found event is
            // used up, so that the press that opens the window is not taken again by
            // HandleWindowKeys, which would close it.
            if (hotkey.Key == 0 || Gui.FindKey(hotkey.Key, hotkey.Modifiers) is not { } e) return false;
            e.Use();
            return true;
        }

        private void DrawGuiButtons()
        {
            float width = fontSize * 7, height = fontSize * 2;
            float x = RightAlignButtons ? Screen.Width - width : 0;
            GuiLayout.BeginArea(new Rect(x, m_currentOpenT, width, height));
            GuiLayout.BeginHorizontal();
            if (GuiLayout.Button("Small")) ToggleState(TerminalState.OpenSmall);
            if (GuiLayout.Button("Full")) ToggleState(TerminalState.OpenFull);
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        }

        private void HandleOpenness()
        {
            float step = ToggleSpeed * Clock.UnscaledDeltaTime;
            // Min and Max stop the step at the target, so the two end exactly equal, as IsClosed
            // and the return below need. With a step of 36, 210 goes to 231, not 246.
            if (m_currentOpenT < m_openTarget) m_currentOpenT = Math.Min(m_currentOpenT + step, m_openTarget);
            else if (m_currentOpenT > m_openTarget) m_currentOpenT = Math.Max(m_currentOpenT - step, m_openTarget);
            else return;
            // Part of the window lies above the screen until it is fully open: at height 231 with
            // 100 pixels open, the top is at -131.
            m_window = new Rect(0, m_currentOpenT - m_realWindowSize, Screen.Width, m_realWindowSize);
        }

        private void DrawConsole(int id)
        {
            var pad = m_windowStyle.Padding;
            float inner = m_window.Width - pad.Horizontal;
            float view = Math.Max(0, m_window.Height - pad.Vertical - m_inputStyle.FixedHeight);
            // Version also changes when a full log swaps its oldest line for a new one and the
            // count stays the same. The width of -1 forces a new measurement below.
            if (Buffer.Version != m_seenVersion)
            {
                m_seenVersion = Buffer.Version;
                m_measuredWidth = -1;
                ScrollToBottom();
            }
            if (inner != m_measuredWidth) MeasureLog(inner);
            m_scrollPosition = GuiLayout.BeginScrollView(m_scrollPosition, s_guiStyleNone, view);
            // Fills the gap above a short log: 60 pixels of text in a 200-pixel view get 140
            // pixels of space, so the last line sits next to the input.
            if (m_contentHeight < view) GuiLayout.Space(view - m_contentHeight);
            var logs = Buffer.Logs;
            for (int i = 0; i < logs.Count; i++) GuiLayout.Label(logs[i].message, m_labelStyles[(int)logs[i].type]);
            GuiLayout.EndScrollView();
            // Set by the key handling further down, so it takes effect one drawing later, when the
            // field already holds the replaced text.
            if (m_moveCursor)
            {
                Gui.MoveCursorToEnd();
                m_moveCursor = false;
            }
            // Has to come before the text field, so that Return, Tab and the arrows are taken
            // before the field handles them and a replaced text shows in this same drawing.
            HandleWindowKeys();
            GuiLayout.BeginHorizontal();
            if (InputCaret.Length > 0) GuiLayout.Label(InputCaret, m_inputStyle, width: fontSize);
            Gui.SetNextControlName(InputFieldName);
            m_commandText = GuiLayout.TextField(m_commandText, m_inputStyle);
            // The pass that opened the window may have typed the hotkey's character into the field: the text before the
            // opening comes back instead. Only that pass: later typing is the user's.
            if (m_inputFix && m_commandText.Length > 0) m_commandText = m_cachedCommandText;
            m_inputFix = false;
            if (m_initialOpen)
            {
                Gui.FocusControl(InputFieldName);
                m_initialOpen = false;
            }
            if (ShowGUIRunButton && GuiLayout.Button("| run", m_inputStyle, width: Screen.Width / 10f)) EnterCommand();
            GuiLayout.EndHorizontal();
        }

        /// <summary>
        /// Handles at most one key per call. The full hotkey enlarges a small window; the small
        /// hotkey closes a window that is small or has slid past the small height.
        /// </summary>
        private void HandleWindowKeys()
        {
            if (TakeKey(((int)Key.Escape, KeyModifiers.None))) SetState(TerminalState.Close);
            else if (TakeKey(((int)Key.Return, KeyModifiers.None))) EnterCommand();
            else if (TakeKey(((int)Key.UpArrow, KeyModifiers.None)))
            {
                m_commandText = History.Previous();
                m_moveCursor = true;
            }
            else if (TakeKey(((int)Key.DownArrow, KeyModifiers.None))) m_commandText = History.Next();
            else if (TakeKey(m_toggleKey)) ToggleState(TerminalState.OpenSmall);
            else if (TakeKey(m_toggleFullKey)) ToggleState(TerminalState.OpenFull);
            else if (TakeKey(((int)Key.Tab, KeyModifiers.None)))
            {
                CompleteCommand();
                m_moveCursor = true;
            }
        }

        /// <summary>Runs the input line as typed into the host, then empties it.</summary>
        private void EnterCommand()
        {
            TerminalInput.RunLine(m_commandText);
            m_commandText = "";
            ScrollToBottom();
        }

        /// <summary>One match replaces the last word; several are listed in the log.</summary>
        private void CompleteCommand()
        {
            // Complete cuts its argument down to what precedes the last word, so it gets a copy.
            // From "time he" it leaves "time ", and the single match "help" gives "time help".
            // With no match or several, the typed text stays.
            string head = m_commandText;
            var matches = Autocomplete.Complete(ref head);
            if (matches.Length == 1)
            {
                m_commandText = head + matches[0];
            }
            else if (matches.Length > 1)
            {
                Log(string.Join("    ", matches));
                ScrollToBottom();
            }
        }

        /// <summary>
        /// Infinity asks for the end without knowing the content's height; the value
        /// BeginScrollView returns replaces it at the next drawing.
        /// </summary>
        private void ScrollToBottom() => m_scrollPosition = new Vector2(0, float.PositiveInfinity);

        private void MeasureLog(float width)
        {
            // Lines wrap, so the total holds for one width only, and that width is kept with it.
            // The loop visits every line, so DrawConsole calls this only when the width or the log
            // has changed.
            m_measuredWidth = width;
            float total = 0;
            var logs = Buffer.Logs;
            for (int i = 0; i < logs.Count; i++) total += m_labelStyles[(int)logs[i].type].CalcHeight(logs[i].message, width);
            m_contentHeight = total;
        }

        private static readonly GuiStyle s_guiStyleNone = new() { Name = "none" };

        /// <summary>
        /// Reads the public font, colour, padding and hotkey fields once, so a later change to them
        /// shows only after this runs again. Until it has run, the label styles are null and both
        /// hotkeys are off.
        /// </summary>
        private void SetupStyles()
        {
            if (ConsoleFont is null)
            {
                ConsoleFont = Font.CreatePlatformFont("Courier New", fontSize);
                StageLog.Warning("Command Console Warning: Please assign a font.", this);
            }
            int size = fontSize > 0 ? fontSize : ConsoleFont.Size;
            m_windowStyle = new GuiStyle
            {
                Name = "terminal window",
                Font = ConsoleFont,
                FontSize = size,
                Background = Texture.Solid(BackgroundColor, "terminal background"),
                Padding = new Edges(MathF.Round(Screen.Width * Offset.X + 4), 4, MathF.Round(Screen.Height * Offset.Y + 4), 4),
                TextColor = ForegroundColor,
            };
            var dark = new Color(BackgroundColor.R - InputContrast, BackgroundColor.G - InputContrast, BackgroundColor.B - InputContrast, 0.5f);
            m_inputStyle = new GuiStyle
            {
                Name = "terminal input",
                Font = ConsoleFont,
                FontSize = size,
                Padding = Edges.All(4),
                FixedHeight = size * 1.6f,
                TextColor = InputColor,
                Background = Texture.Solid(dark, "terminal input background"),
                RichText = false,
            };
            for (int t = 0; t < m_labelStyles.Length; t++)
            {
                m_labelStyles[t] = new GuiStyle
                {
                    Name = "terminal label",
                    Font = ConsoleFont,
                    FontSize = size,
                    WordWrap = true,
                    RichText = false,
                    TextColor = ColorOf((TerminalLogType)t),
                };
            }
            m_toggleKey = ParseHotkey(ToggleHotkey);
            m_toggleFullKey = ParseHotkey(ToggleFullHotkey);
        }

        /// <summary>
        /// A text that does not parse gives key 0, which TakeKey ignores, so that hotkey is simply
        /// off.
        /// </summary>
        private static (int, KeyModifiers) ParseHotkey(string hotkey) =>
            Gui.TryParseHotkey(hotkey, out int key, out var modifiers) ? (key, modifiers) : (0, KeyModifiers.None);

        private Color ColorOf(TerminalLogType type) => type switch
        {
            TerminalLogType.Warning => WarningColor,
            TerminalLogType.Input => InputColor,
            TerminalLogType.ShellMessage => ShellColor,
            TerminalLogType.Error or TerminalLogType.Assert or TerminalLogType.Exception => ErrorColor,
            _ => ForegroundColor,
        };
    }
}
