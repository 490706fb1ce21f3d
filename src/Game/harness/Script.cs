/*
 * Turns the text of a test script into the flat list of steps that a run follows. Load reads the
 * file and hands its text to Parse, which lets Block walk the lines with one shared cursor,
 * calling itself for nested repeats. Each remaining line is cut into words by Tokenize and read by
 * ParseStep in a fixed order: optional "within", trigger, "+delay", verb, arguments. Parsing stops
 * at the first mistake with a ScriptFormatException, so a caller gets either a complete list or
 * none.
 */
using System.Globalization;
using System.Text;

namespace Glimmerway.Harness
{
    /// <summary>
    /// Carries a message meant for the script's writer: parse errors begin with the 1-based line
    /// number, while a file that can't be read is named by its path.
    /// </summary>
    public sealed class ScriptFormatException : Exception
    {
        public ScriptFormatException(string message) : base(message) { }
    }

    /// <summary>
    /// Decides which of a Step's trigger fields count: At uses Step.At, After uses Step.Event and
    /// Step.Fields, Next neither. Step.Delay can follow all three.
    /// </summary>
    public enum TriggerKind
    {
        /// <summary>Right after the previous step.</summary>
        Next = 0,
        /// <summary>At a time of the game clock (seconds since start).</summary>
        At = 1,
        /// <summary>After a trace event emitted since the previous step ran.</summary>
        After = 2,
    }

    /// <summary>
    /// Set from the verb in ParseStep, and decides which argument fields of the Step are filled:
    /// Move and Tap, for example, set only To. A new kind needs a case in that switch and its verb
    /// in IsAction.
    /// </summary>
    public enum StepKind
    {
        Click = 0,
        Key = 1,
        Hold = 2,
        Drag = 3,
        Scroll = 4,
        Move = 5,
        Tap = 6,
        Screenshot = 7,
        Expect = 8,
        Wait = 9,
        Quit = 10,
        /// <summary>The pointer over a widget (a song element), held there for a while of game time.</summary>
        Hover = 11,
        /// <summary>The game controller: a button pressed or held, the stick, plugging it in or out.</summary>
        Pad = 12,
        /// <summary>A file dropped onto the window, as a player drags one there.</summary>
        Drop = 20,
    }

    /// <summary>What a <see cref="StepKind.Pad"/> step does with the controller.</summary>
    public enum PadAction
    {
        Press = 0,
        Hold = 1,
        Stick = 2,
        Connect = 3,
        Disconnect = 4,
    }

    /// <summary>What a step acts on: a widget by its caption, or an object by its path of names.</summary>
    public sealed record Target(string Caption, string[] Path)
    {
        /// <summary>
        /// Gives back the script's notation: a caption in quotes, a path as name=A/B.
        /// </summary>
        public override string ToString() => Caption != null ? $"\"{Caption}\"" : "name=" + string.Join("/", Path);
    }

    /// <summary>One line of a script: when it runs and what it does.</summary>
    public sealed class Step
    {
        /// <summary>
        /// Counted from 1, as editors show it; the steps of a repeated block keep the line they
        /// were written on.
        /// </summary>
        public int Line;
        /// <summary>
        /// Filled in by Block after ParseStep returns, so it is still null while the step is being
        /// parsed.
        /// </summary>
        public string Text;
        public TriggerKind Trigger;
        /// <summary>
        /// Read only for the At trigger; stays 0 otherwise.
        /// </summary>
        public double At;
        public string Event;
        /// <summary>
        /// Conditions on the After event. A null key stands for a bare value: "after scene Menu"
        /// stores (null, "Menu"), "after scene name=Menu" stores ("name", "Menu").
        /// </summary>
        public List<(string key, string value)> Fields = new();
        /// <summary>Seconds after the trigger.</summary>
        public double Delay;
        public StepKind Kind;
        /// <summary>
        /// Required for click, hover and expect, optional for scroll, where it stays null if no
        /// widget is named; null for the other kinds.
        /// </summary>
        public Target Target;
        public KeyCode Key;
        public PadAction PadAction;
        public PadButton PadButton;
        /// <summary>
        /// Duration of hold, drag, hover, pad hold and pad stick. Drag gets 0.25 when none is
        /// written; hover and pad stick stay at 0.
        /// </summary>
        public double Seconds;
        /// <summary>
        /// From is used by drag alone. To is the end of a drag, the point of a move or tap, or the
        /// stick position of a pad step, whose axes run from -1 to 1 instead of being canvas
        /// coordinates.
        /// </summary>
        public Vector2 From, To;
        public float Notches;
        /// <summary>
        /// The name as written, for screenshot and drop; parsing doesn't check that it exists.
        /// </summary>
        public string File;
        /// <summary>Text the expected widget must show (expect ... text "...").</summary>
        public string ExpectText;
        /// <summary>An optional step: skipped when its trigger has not come this many seconds after it was armed (0: required).</summary>
        public double Within;

        public override string ToString() => $"line {Line}: {Text}";
    }

    /// <summary>
    /// A script of timed steps, one a line, '#' comments, "repeat N" … "end" blocks (nested), read into the flat list
    /// of steps in the order they run.
    /// </summary>
    public static class Script
    {
        /// <summary>
        /// Reads the whole file before parsing, so no file stays open while steps run.
        /// </summary>
        public static List<Step> Load(string file)
        {
            string text;
            try
            {
                text = System.IO.File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Missing files and denied access become the same exception type as a syntax
                // error, so callers handle one kind. Other exceptions, such as the
                // ArgumentException for an empty path, pass through.
                throw new ScriptFormatException($"cannot read the script {file}: {e.Message}");
            }
            return Parse(text);
        }

        public static List<Step> Parse(string text)
        {
            // Windows line ends are reduced to "\n" first, so that each array index plus one is
            // the line number in the file.
            var lines = text.Replace("\r\n", "\n").Split('\n');
            int i = 0;
            // At the top level the block should end with the text. If it ended at an "end"
            // instead, nothing had opened it, and i, already moved past that line, equals its
            // 1-based number.
            var steps = Block(lines, ref i, 0, out bool ended);
            if (ended) throw new ScriptFormatException($"line {i}: \"end\" without \"repeat\"");
            return steps;
        }

        /// <summary>
        /// Reads lines from i up to the matching "end" or the end of the text, and leaves i on the
        /// first line not consumed. It reports which of the two stopped it and leaves the judgement
        /// to the caller: "end" is an error at the top level, its absence one inside a repeat.
        /// </summary>
        private static List<Step> Block(string[] lines, ref int i, int depth, out bool endedByEnd)
        {
            var steps = new List<Step>();
            endedByEnd = false;
            while (i < lines.Length)
            {
                int lineNo = i + 1;
                var tokens = Tokenize(lines[i], lineNo);
                // Moved on before the line is interpreted, so a nested Block starts at the line
                // after its "repeat".
                i++;
                if (tokens.Count == 0) continue;
                var head = tokens[0].ToLowerInvariant();
                // Only a lone "end" closes a block; with more words on the line it goes to
                // ParseStep and is refused as an unknown step.
                if (head == "end" && tokens.Count == 1)
                {
                    endedByEnd = true;
                    return steps;
                }
                if (head == "repeat")
                {
                    // Zero is allowed: the body is still parsed, so its mistakes are reported, but
                    // none of its steps are added.
                    if (tokens.Count != 2 || !int.TryParse(tokens[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                        throw new ScriptFormatException($"line {lineNo}: \"repeat\" needs a count: repeat N");
                    var body = Block(lines, ref i, depth + 1, out bool closed);
                    if (!closed) throw new ScriptFormatException($"line {lineNo}: \"repeat\" without \"end\"");
                    // Unrolls the loop. With A and an inner "repeat 3" of B inside "repeat 2", the
                    // inner call returns A B B B, and the list gets that twice: 8 steps. The same
                    // Step objects are added on each pass, not copies, so progress kept in a Step
                    // would leak from one pass to the next.
                    for (int k = 0; k < n; k++) steps.AddRange(body);
                    continue;
                }
                var step = ParseStep(tokens, lineNo);
                step.Text = lines[lineNo - 1].Split('#')[0].Trim();
                steps.Add(step);
            }
            return steps;
        }

        /// <summary>Words split at spaces; double quotes group (and are removed, also inside key="a b"); '#' starts a comment.</summary>
        internal static List<string> Tokenize(string line, int lineNo)
        {
            var tokens = new List<string>();
            var cur = new StringBuilder();
            // The flag any records that a word has begun, which the length of cur can't tell: a
            // pair of quotes with nothing between them still yields an empty word.
            bool quoted = false, any = false;
            foreach (char c in line)
            {
                if (quoted)
                {
                    if (c == '"') quoted = false;
                    else cur.Append(c);
                    // Inside quotes, spaces and '#' are plain characters, which is why this branch
                    // comes before the tests for both.
                    continue;
                }
                if (c == '#') break;
                // A quote doesn't end the current word, so text="Good luck" becomes the single
                // word text=Good luck.
                if (c == '"') { quoted = true; any = true; continue; }
                if (char.IsWhiteSpace(c))
                {
                    // Runs of spaces add nothing, because any is false again after the first one.
                    if (any) tokens.Add(cur.ToString());
                    cur.Clear();
                    any = false;
                    continue;
                }
                cur.Append(c);
                any = true;
            }
            if (quoted) throw new ScriptFormatException($"line {lineNo}: a quote is not closed");
            // The last word has no space after it to close it, so it is added here; a comment
            // cutting the line short ends up here too.
            if (any) tokens.Add(cur.ToString());
            return tokens;
        }

        /// <summary>
        /// Expects at least one word, which Block ensures by skipping blank lines. Example: "within
        /// 5 after scene Menu +1 click Play" gives Within 5, Trigger After, Event "scene", one
        /// field (null, "Menu"), Delay 1, Kind Click and the caption "Play".
        /// </summary>
        private static Step ParseStep(List<string> t, int lineNo)
        {
            var step = new Step { Line = lineNo };
            int p = 0;
            string Err(string why) => $"line {lineNo}: {why}";
            // Peek and Take share the position p: Peek looks without moving and returns null at
            // the end, Take moves on or throws with the name of what is missing.
            string Peek() => p < t.Count ? t[p] : null;
            string Take(string what) => p < t.Count ? t[p++] : throw new ScriptFormatException(Err($"{what} missing"));

            if (Peek().Equals("within", StringComparison.OrdinalIgnoreCase))
            {
                p++;
                step.Within = Seconds(Take("a number of seconds"), lineNo);
                // Zero is refused because in Step.Within it means that the step is required.
                if (step.Within <= 0) throw new ScriptFormatException(Err("\"within\" needs a positive number of seconds"));
                // Without this check, a line holding only "within 5" would fail below with a null
                // reference instead of a message.
                if (Peek() == null) throw new ScriptFormatException(Err("a step missing"));
            }
            // If this word is neither "at" nor "after", it isn't consumed and the trigger keeps
            // its default, Next.
            var first = Peek();
            if (first.Equals("at", StringComparison.OrdinalIgnoreCase))
            {
                p++;
                step.Trigger = TriggerKind.At;
                step.At = Seconds(Take("a time"), lineNo);
            }
            else if (first.Equals("after", StringComparison.OrdinalIgnoreCase))
            {
                p++;
                step.Trigger = TriggerKind.After;
                // Taken before the loop tests for verbs, so an event may have the same name as a
                // step.
                step.Event = Take("an event name");
                // field=value pairs, or bare values that any field of the event may hold ("after scene Menu").
                while (Peek() is string f && !f.StartsWith('+') && !IsAction(f))
                {
                    int eq = f.IndexOf('=');
                    if (eq == 0) throw new ScriptFormatException(Err($"'{f}' needs a field name before '='"));
                    // Splits at the first '=' only, so text=a=b means field "text" with value
                    // "a=b".
                    step.Fields.Add(eq < 0 ? (null, f) : (f[..eq], f[(eq + 1)..]));
                    p++;
                }
            }
            // Works after each kind of trigger: "at 10 +2 click Play" keeps At 10 and Delay 2
            // apart, and "+2 click Play" counts from the previous step.
            if (Peek() is string d && d.StartsWith('+'))
            {
                p++;
                step.Delay = Seconds(d[1..], lineNo);
            }
            var verb = Take("a step").ToLowerInvariant();
            switch (verb)
            {
                case "click":
                    step.Kind = StepKind.Click;
                    step.Target = ParseTarget(Take("a widget"), lineNo);
                    break;
                case "key":
                    step.Kind = StepKind.Key;
                    step.Key = ParseKey(Take("a key"), lineNo);
                    break;
                case "hold":
                    step.Kind = StepKind.Hold;
                    step.Key = ParseKey(Take("a key"), lineNo);
                    step.Seconds = Seconds(Take("a duration"), lineNo);
                    break;
                case "drag":
                    step.Kind = StepKind.Drag;
                    step.From = Point(Take("a start point x,y"), lineNo);
                    step.To = Point(Take("an end point x,y"), lineNo);
                    // The duration is the only optional argument here, so a word that follows the
                    // two points must be a number of seconds.
                    step.Seconds = Peek() != null ? Seconds(Take("a duration"), lineNo) : 0.25;
                    break;
                case "scroll":
                {
                    step.Kind = StepKind.Scroll;
                    var n = Take("a number of notches");
                    // Negative and fractional notches are accepted; infinity and NaN are not,
                    // though TryParse would let them through.
                    if (!float.TryParse(n, NumberStyles.Float, CultureInfo.InvariantCulture, out step.Notches) || !float.IsFinite(step.Notches))
                        throw new ScriptFormatException(Err($"'{n}' is not a number of notches"));
                    if (Peek() != null) step.Target = ParseTarget(Take("a widget"), lineNo);
                    break;
                }
                case "move":
                    step.Kind = StepKind.Move;
                    step.To = Point(Take("a point x,y"), lineNo);
                    break;
                case "tap":
                    step.Kind = StepKind.Tap;
                    step.To = Point(Take("a point x,y"), lineNo);
                    break;
                case "screenshot":
                    step.Kind = StepKind.Screenshot;
                    step.File = Take("a file");
                    break;
                case "expect":
                    step.Kind = StepKind.Expect;
                    step.Target = ParseTarget(Take("a widget"), lineNo);
                    if (Peek() != null)
                    {
                        // The keyword is demanded, so that a caption of two words written without
                        // quotes is reported instead of its second word being taken for the
                        // expected text.
                        if (!Take("text").Equals("text", StringComparison.OrdinalIgnoreCase)) throw new ScriptFormatException(Err("expect WIDGET [text \"...\"]"));
                        step.ExpectText = Take("the expected text");
                    }
                    break;
                case "wait":
                    // Has no argument of its own: the time goes in front, as in "+2 wait", and
                    // "wait 2" is refused by the check for leftover words.
                    step.Kind = StepKind.Wait;
                    break;
                case "pad":
                    ParsePad(t, ref p, step, lineNo);
                    break;
                case "hover":
                    // Arguments are evaluated from left to right, so the widget is taken before
                    // Peek looks for a duration.
                    ParseHover(step, Take("a widget"), Peek() != null ? Take("a duration") : null, lineNo);
                    break;
                case "drop":
                    step.Kind = StepKind.Drop;
                    step.File = Take("a file");
                    break;
                case "quit":
                    step.Kind = StepKind.Quit;
                    break;
                default:
                    throw new ScriptFormatException(Err($"unknown step '{verb}' (click, key, hold, drag, scroll, move, tap, pad, screenshot, expect, wait, hover, drop, quit)"));
            }
            // Each verb must have consumed its words by now. Leftovers usually mean a caption
            // without quotes: "click Good luck" stops at 'luck'.
            if (p < t.Count) throw new ScriptFormatException(Err($"unexpected '{t[p]}' after the step"));
            return step;
        }

        /// <summary>
        /// Tells where the fields of an "after" trigger stop and the verb begins, so it must list
        /// the same verbs as the switch in ParseStep. A verb missing here would be swallowed as a
        /// field value, and the step after it misread.
        /// </summary>
        private static bool IsAction(string token) => token.ToLowerInvariant() is "click" or "key" or "hold" or "drag" or "scroll" or "move" or "tap" or "screenshot" or "expect" or "wait" or "quit" or "hover" or "pad" or "drop";

        /// <summary>hover WIDGET [SECONDS]: the pointer rests on the widget, and the next step waits that long.</summary>
        private static void ParseHover(Step step, string widget, string seconds, int lineNo)
        {
            step.Kind = StepKind.Hover;
            step.Target = ParseTarget(widget, lineNo);
            step.Seconds = seconds != null ? Seconds(seconds, lineNo) : 0;
        }

        /// <summary>
        /// Of the target's Caption and Path, exactly one is set. The quotes are gone by now, so a
        /// word that starts with name= is a path even if it was quoted; the prefix must be in lower
        /// case.
        /// </summary>
        private static Target ParseTarget(string token, int lineNo)
        {
            if (token.StartsWith("name=", StringComparison.Ordinal))
            {
                var path = token[5..].Split('/');
                // An empty part, as in name=A//B or a trailing slash, would be a name that can't
                // be meant.
                if (path.Any(string.IsNullOrEmpty)) throw new ScriptFormatException($"line {lineNo}: '{token}' is not an object path (name=A/B/C)");
                return new Target(null, path);
            }
            return new Target(token, null);
        }

        private static double Seconds(string token, int lineNo)
        {
            // The invariant culture makes "0.5" read the same on each machine, and "0,5" is an
            // error. NaN passes the test for s < 0, so the finite check is what stops it.
            if (!double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || !double.IsFinite(s))
                throw new ScriptFormatException($"line {lineNo}: '{token}' is not a number of seconds");
            return s;
        }

        /// <summary>
        /// The comma separates the coordinates and there must be no space around it unless the word
        /// is quoted, since Tokenize would split it: "640,360" is one word, "640, 360" two.
        /// </summary>
        private static Vector2 Point(string token, int lineNo)
        {
            var parts = token.Split(',');
            if (parts.Length != 2
                || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || !float.IsFinite(x) || !float.IsFinite(y))
                throw new ScriptFormatException($"line {lineNo}: '{token}' is not a canvas point x,y");
            return new Vector2(x, y);
        }

        /// <summary>
        /// "pad BUTTON" (press and release), "pad hold BUTTON SECONDS", "pad stick X,Y [SECONDS]" (the left stick,
        /// each axis −1 to 1, y down; back to rest after SECONDS), "pad connect", "pad disconnect".
        /// </summary>
        private static void ParsePad(List<string> t, ref int p, Step step, int lineNo)
        {
            // Works on the caller's position p directly and leaves it after the last word used, so
            // ParseStep's check for leftovers covers pad steps too.
            step.Kind = StepKind.Pad;
            if (p >= t.Count) throw new ScriptFormatException($"line {lineNo}: a controller button missing (pad A, pad hold A 0.5, pad stick 1,0, pad connect)");
            var word = t[p++];
            // The action words are tried first; any other word must be a button.
            switch (word.ToLowerInvariant())
            {
                case "hold":
                    step.PadAction = PadAction.Hold;
                    if (p >= t.Count) throw new ScriptFormatException($"line {lineNo}: a controller button missing");
                    step.PadButton = ParsePadButton(t[p++], lineNo);
                    if (p >= t.Count) throw new ScriptFormatException($"line {lineNo}: a duration missing");
                    step.Seconds = Seconds(t[p++], lineNo);
                    break;
                case "stick":
                {
                    step.PadAction = PadAction.Stick;
                    if (p >= t.Count) throw new ScriptFormatException($"line {lineNo}: a stick position x,y missing");
                    var at = Point(t[p++], lineNo);
                    if (MathF.Abs(at.X) > 1 || MathF.Abs(at.Y) > 1) throw new ScriptFormatException($"line {lineNo}: a stick axis lies between -1 and 1");
                    step.To = at;
                    // Left at 0 when no duration follows.
                    if (p < t.Count) step.Seconds = Seconds(t[p++], lineNo);
                    break;
                }
                case "connect":
                    step.PadAction = PadAction.Connect;
                    break;
                case "disconnect":
                    step.PadAction = PadAction.Disconnect;
                    break;
                default:
                    step.PadAction = PadAction.Press;
                    step.PadButton = ParsePadButton(word, lineNo);
                    break;
            }
        }

        /// <summary>
        /// Short names tried before the enum's own. "Left" is the directional pad here but the
        /// arrow key in the table for keys, so the two can't be merged.
        /// </summary>
        private static readonly Dictionary<string, PadButton> padAliases = new(StringComparer.OrdinalIgnoreCase)
        {
            ["Up"] = PadButton.DPadUp, ["Down"] = PadButton.DPadDown, ["Left"] = PadButton.DPadLeft, ["Right"] = PadButton.DPadRight,
            ["Select"] = PadButton.Back, ["LB"] = PadButton.LeftShoulder, ["RB"] = PadButton.RightShoulder,
        };

        internal static PadButton ParsePadButton(string token, int lineNo)
        {
            if (padAliases.TryGetValue(token, out var b)) return b;
            // Enum.TryParse also accepts numbers and comma-separated lists. The int test refuses
            // "3", and IsDefined refuses combinations that name no single button.
            if (Enum.TryParse<PadButton>(token, true, out b) && b != PadButton.None && Enum.IsDefined(b) && !int.TryParse(token, out _)) return b;
            throw new ScriptFormatException($"line {lineNo}: unknown controller button '{token}' (A, B, X, Y, Start, Back, LB, RB, Up, Down, Left, Right)");
        }

        private static readonly Dictionary<string, KeyCode> aliases = new(StringComparer.OrdinalIgnoreCase)
        {
            ["Left"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow, ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow,
            ["Esc"] = KeyCode.Escape, ["Enter"] = KeyCode.Return,
        };

        /// <summary>
        /// Tries the aliases, then single digits, then the names of KeyCode, in any letter case.
        /// </summary>
        internal static KeyCode ParseKey(string token, int lineNo)
        {
            if (aliases.TryGetValue(token, out var k)) return k;
            // Must come before the enum, where a number is refused: "7" becomes Alpha0 + 7, which
            // relies on the digit keys having consecutive values.
            if (token.Length == 1 && char.IsDigit(token[0])) return KeyCode.Alpha0 + (token[0] - '0');
            if (Enum.TryParse<KeyCode>(token, true, out k) && k != KeyCode.None && Enum.IsDefined(k) && !int.TryParse(token, out _)) return k;
            throw new ScriptFormatException($"line {lineNo}: unknown key '{token}'");
        }
    }
}
