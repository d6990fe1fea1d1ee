/*
 * Turns the text of one scenario into statements, labels and declarations, collecting problems as
 * diagnostics instead of stopping at the first. Read feeds each line to ReadLine, which picks a
 * reader by the first character or word; those readers share one cursor, set to the current line.
 * Pages and choices span lines, so they stay pending until a later line or the end of the file
 * closes them. Names are recorded as references, since their declarations may come later; Read
 * then runs the name check and, without errors, the flow check. Any error leaves the result
 * without a scenario.
 */
using System.Text;

namespace Janken.Story.Format;

/// <summary>
/// Reads a scenario in three passes: this class reads the lines into declarations, labels and statements
/// (syntax errors); <see cref="ScenarioNameCheck"/> checks names against declarations (unknown names, wrong
/// value types); then, for an error-free file, <see cref="ScenarioReachCheck"/> looks at the flow between
/// labels (unreachable labels and lines) and pages too long for the message window. One instance reads one file.
/// </summary>
internal sealed class ScenarioReader
{
    /// <summary>
    /// Used only to suggest a near miss; the switch in ReadCommand decides what is a command, so a
    /// new command has to be added in both.
    /// </summary>
    private static readonly string[] Keywords =
        ["character", "param", "entry", "choice", "if", "jump", "call", "set", "wait", "end", "voice", "layer", "show", "hide", "effect"];

    /// <summary>
    /// The position in this array is cast straight to GraphicKind in ReadShow, so the order must
    /// stay that of the enum.
    /// </summary>
    private static readonly string[] GraphicKinds = ["background", "picture", "custom"];

    /// <summary>
    /// ReadShow maps index 0 to left, 2 to right and the rest to center, so reordering these words
    /// changes where objects appear.
    /// </summary>
    private static readonly string[] Places = ["left", "center", "right"];

    /// <summary>
    /// The first token that matches wins, so the two-character ones come first; with "&lt;" ahead
    /// of "&lt;=", 'hp &lt;= 3' would be read as "&lt;" followed by a stray "=".
    /// </summary>
    private static readonly (string Token, ComparisonOperator Op)[] Comparisons =
    [
        ("==", ComparisonOperator.Equal), ("!=", ComparisonOperator.NotEqual),
        ("<=", ComparisonOperator.LessOrEqual), (">=", ComparisonOperator.GreaterOrEqual),
        ("<", ComparisonOperator.Less), (">", ComparisonOperator.Greater),
    ];

    private readonly string path;
    private readonly IReadOnlyCollection<string>? bindingNames;
    private readonly IReadOnlyCollection<string>? templateNames;
    private readonly List<LayerDeclaration> layers = new();
    private readonly Dictionary<string, LayerDeclaration> layersByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Names put on screen by an accepted 'show' line anywhere in the file. They are checked after
    /// the whole scan, so a 'hide' may stand above the 'show' that introduces its object.
    /// </summary>
    private readonly HashSet<string> shownNames = new(StringComparer.Ordinal);
    private readonly List<string> lines;
    private readonly LineCursor cursor = new();
    private readonly List<Diagnostic> diagnostics = new();

    private readonly List<CharacterDeclaration> characters = new();
    private readonly Dictionary<string, CharacterDeclaration> charactersByLabel = new(StringComparer.Ordinal);
    private readonly List<ParameterDeclaration> parameters = new();
    private readonly Dictionary<string, ParameterDeclaration> parametersByName = new(StringComparer.Ordinal);
    private readonly List<string> entries = new();
    private readonly List<ScenarioLabel> labels = new();
    private readonly Dictionary<string, ScenarioLabel> labelsByName = new(StringComparer.Ordinal);
    private readonly List<ScenarioStatement> statements = new();
    /// <summary>
    /// Runs parallel to the statements: entry n is the line and character index where statement n
    /// begins. The flow check looks places up by statement index, so both lists must grow together.
    /// </summary>
    private readonly List<(int Line, int Index)> statementPlaces = new();
    private readonly List<Reference> references = new();
    private readonly List<TypeCheck> typeChecks = new();

    /// <summary>
    /// Counted from 1, while the list of lines is indexed from 0; hence the "- 1" wherever a line
    /// is fetched by number.
    /// </summary>
    private int lineNumber;
    private PendingPage? page;
    private PendingChoice? choice;
    /// <summary>
    /// Place of a 'voice' line still waiting for the spoken page that must come next; null when
    /// none is waiting.
    /// </summary>
    private (int Line, int Index)? pendingVoice;
    /// <summary>
    /// Keeps a file that forgot its first label down to one such error instead of one per
    /// statement.
    /// </summary>
    private bool reportedStatementBeforeLabel;
    /// <summary>
    /// Set by any line starting with '*', even a malformed one, so a broken label does not also
    /// bring the "no label" error.
    /// </summary>
    private bool sawLabelLine;

    public ScenarioReader(string text, string path, IReadOnlyCollection<string>? bindingNames, IReadOnlyCollection<string>? templateNames = null)
    {
        this.path = path;
        this.bindingNames = bindingNames;
        this.templateNames = templateNames;
        lines = SplitLines(text);
    }

    /// <summary>
    /// Lets callers word their own message: Missing means no value starts here, nothing was
    /// reported and the cursor has not moved; Reported means an error has already been added, so
    /// the caller just gives up on the line.
    /// </summary>
    private enum ValueRead
    {
        Ok,
        Missing,
        Reported,
    }

    public ScenarioCheckResult Read()
    {
        for (var i = 0; i < lines.Count; i++)
        {
            lineNumber = i + 1;
            ReadLine(lines[i]);
        }

        // The last page or choice has no following line to close it. The voice is checked last,
        // because the page closed here may be the one it was waiting for.
        lineNumber = lines.Count;
        ClosePage();
        CloseChoice();
        ReportDanglingVoice();
        if (!sawLabelLine)
        {
            AddAt(DiagnosticSeverity.Error, 1, 1, "the story has no label; start it with a label such as '*start'");
        }

        var draft = new ScenarioDraft(
            lines, diagnostics, characters, charactersByLabel, parameters, parametersByName, entries, labels, labelsByName,
            statements, statementPlaces, references, typeChecks)
        {
            TemplateNames = templateNames,
        };
        // The name check looks layers up by name, so both the list and the dictionary of the draft
        // have to be filled before it runs.
        draft.Layers.AddRange(layers);
        foreach (var layer in layers)
        {
            draft.LayersByName[layer.Name] = layer;
        }

        draft.ShownNames.UnionWith(shownNames);
        new ScenarioNameCheck(draft, bindingNames).Run();
        // Taken after the name check so that its errors count as well. The flow check adds nothing
        // but warnings, so the answer still holds when the scenario is built below.
        var errorFree = !diagnostics.Exists(d => d.IsError);
        if (errorFree)
        {
            // The flow check looks labels up without testing for unknown names and starts from
            // label 0. Both are sound only here: unknown names are errors, and so is a file
            // without a valid label.
            new ScenarioReachCheck(draft).Run();
        }

        // Messages arrive out of order, since pages and choices are reported when they close and
        // the later passes append theirs. The sort is stable, so messages at the same place keep
        // the order in which they were found.
        var sorted = diagnostics.OrderBy(d => d.Line).ThenBy(d => d.Column).ToList();
        var scenario = errorFree
            ? new Scenario(path, statements.ToArray(), labels.ToArray(), characters.ToArray(), parameters.ToArray(), entries.ToArray(), layers.ToArray())
            : null;
        return new ScenarioCheckResult(path, scenario, sorted);
    }

    /// <summary>
    /// Accepts "\n", "\r\n" and a lone "\r" as line ends. "a\r\n\r\nb" gives "a", "" and "b"; "a\n"
    /// gives just "a", and empty text gives no lines.
    /// </summary>
    private static List<string> SplitLines(string text)
    {
        var result = new List<string>();
        var start = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        for (var i = start; i < text.Length; i++)
        {
            if (text[i] is '\n' or '\r')
            {
                result.Add(text[start..i]);
                if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                {
                    // Without this step the "\n" of a "\r\n" pair would count as a blank line of
                    // its own, which would close pages early and double the line numbers.
                    i++;
                }

                start = i + 1;
            }
        }

        // Only a last line without a line break is left over here; text that ends in a break does
        // not gain an empty line.
        if (start < text.Length)
        {
            result.Add(text[start..]);
        }

        return result;
    }

    // ---- pass 1: lines ----

    private void ReadLine(string line)
    {
        cursor.Reset(line);
        cursor.SkipBlanks();
        if (cursor.AtEnd)
        {
            // A blank line ends a page; a choice may have blank lines between its options.
            ClosePage();
            return;
        }

        // Tested before anything else about the line, so while a page is open an indented '#', '-'
        // or command word is page text. With no page open, indentation has no meaning and the line
        // is read as usual.
        if (page is not null && line[0] is ' ' or '\t')
        {
            ContinuePage(line);
            return;
        }

        // A line that is not indented ends the page, and that includes a comment line.
        ClosePage();
        var c = cursor.Peek;
        if (c == '#')
        {
            return;
        }

        if (c == '-')
        {
            ReadOption();
            return;
        }

        // Placed after the comment and option tests, so '#' lines may stand between the options of
        // a choice; anything else ends it.
        CloseChoice();
        if (c == '*')
        {
            ReadLabel();
        }
        else if (c is ':' or '：')
        {
            // A page without a speaker starts at the colon. The -1 is never used as a place,
            // because StartPage reads the speaker's index only when there is a speaker.
            StartPage(null, -1, cursor.Pos);
        }
        else if (cursor.TryName(out var word, out var wordStart))
        {
            cursor.SkipBlanks();
            // The colon is looked for before the command word, so 'end: Goodbye' is a page spoken
            // by a character labelled "end", not an 'end' command.
            if (cursor.Peek is ':' or '：')
            {
                StartPage(word, wordStart, cursor.Pos);
            }
            else
            {
                ReadCommand(word, wordStart);
            }
        }
        else
        {
            Error(cursor.Pos, "expected a label, a page or a command");
        }
    }

    private void ReadLabel()
    {
        sawLabelLine = true;
        cursor.Pos++;
        if (!cursor.TryName(out var name, out var start))
        {
            Error(cursor.Pos, "expected a label name after '*'");
            return;
        }

        if (!CheckNameLength(name, start) || !ExpectEnd())
        {
            return;
        }

        // A voice may not carry over into the next label, where a jump could arrive without
        // passing the voice line.
        ReportDanglingVoice();
        if (labelsByName.TryGetValue(name, out var earlier))
        {
            // The first definition stays in force, and the statements that follow go under
            // whichever label was last accepted.
            Error(start, $"label '{name}' is already defined at line {earlier.Line}");
            return;
        }

        // The index is that of the next statement to be added. Two labels in a row therefore share
        // an index, and a label at the very end of the file has one equal to the number of
        // statements.
        var label = new ScenarioLabel(name, statements.Count, lineNumber);
        labels.Add(label);
        labelsByName.Add(name, label);
    }

    private void ReadCommand(string word, int start)
    {
        switch (word)
        {
            case "character": ReadCharacter(start); break;
            case "param": ReadParameter(start); break;
            case "entry": ReadEntry(start); break;
            case "choice": ReadChoice(start); break;
            case "if": ReadIf(start); break;
            case "jump": ReadJump(start); break;
            case "call": ReadCall(start); break;
            case "set": ReadSet(start); break;
            case "wait":
                if (ExpectEnd())
                {
                    AddStatement(new WaitStatement(lineNumber), start);
                }

                break;
            case "end":
                if (ExpectEnd())
                {
                    AddStatement(new EndStatement(lineNumber), start);
                }

                break;
            case "voice": ReadVoice(start); break;
            case "layer": ReadLayer(start); break;
            case "show": ReadShow(start); break;
            // The object is checked as a name that some 'show' line has used, not as a declared
            // name.
            case "hide": ReadOneName(start, "a graphic object", "hide", NameKind.GraphicObject, static (line, name) => new HideStatement(line, name)); break;
            case "effect": ReadEffect(start); break;
            default:
                // A word of any length quoted back is shortened like every other quoted word.
                var near = NameSuggester.Suggest(word, Keywords);
                var shown = word.Length > 20 ? word[..20] + "…" : word;
                Error(start, near is null ? $"unknown command '{shown}'" : $"unknown command '{shown}'; did you mean '{near}'?");
                break;
        }
    }

    /// <summary>A late declaration is an error but is still declared, so its uses do not pile up more errors.</summary>
    private void CheckDeclarationPlace(int start)
    {
        if (labels.Count > 0)
        {
            Error(start, "declarations must come before the first label");
        }
    }

    private void ReadCharacter(int start)
    {
        CheckDeclarationPlace(start);
        cursor.SkipBlanks();
        if (!cursor.TryName(out var label, out var labelStart))
        {
            Error(cursor.Pos, "expected a character name after 'character'");
            return;
        }

        if (!CheckNameLength(label, labelStart))
        {
            return;
        }

        cursor.SkipBlanks();
        // Kept because ReadString moves the cursor past the closing quote, while the empty-name
        // error should point at the opening one.
        var quote = cursor.Pos;
        var read = ReadString(out var displayName);
        if (read == ValueRead.Missing)
        {
            Error(cursor.Pos, "expected the character's display name in quotes");
            return;
        }

        if (read == ValueRead.Reported || !ExpectEnd())
        {
            return;
        }

        if (displayName.Length == 0)
        {
            Error(quote, "the display name is empty");
            return;
        }

        // Checked after the line has parsed whole; the first declaration stays, and Add below
        // would throw on a repeated key.
        if (charactersByLabel.TryGetValue(label, out var earlier))
        {
            Error(labelStart, $"character '{label}' is already declared at line {earlier.Line}");
            return;
        }

        var declaration = new CharacterDeclaration(label, displayName, lineNumber);
        characters.Add(declaration);
        charactersByLabel.Add(label, declaration);
    }

    private void ReadParameter(int start)
    {
        CheckDeclarationPlace(start);
        cursor.SkipBlanks();
        if (!cursor.TryName(out var name, out var nameStart))
        {
            Error(cursor.Pos, "expected a parameter name after 'param'");
            return;
        }

        if (!CheckNameLength(name, nameStart))
        {
            return;
        }

        cursor.SkipBlanks();
        if (!cursor.TryConsume("="))
        {
            Error(cursor.Pos, "expected '=' after the parameter name");
            return;
        }

        cursor.SkipBlanks();
        // The kind of value written here becomes the parameter's type: 'param hp = 10' makes an
        // integer and 'param who = "Ann"' a string, which later 'set' and 'if' lines are held to.
        var read = ReadValue(out var value);
        if (read == ValueRead.Missing)
        {
            Error(cursor.Pos, "expected an integer or a quoted string");
            return;
        }

        if (read == ValueRead.Reported || !ExpectEnd())
        {
            return;
        }

        if (parametersByName.TryGetValue(name, out var earlier))
        {
            Error(nameStart, $"parameter '{name}' is already declared at line {earlier.Line}");
            return;
        }

        var declaration = new ParameterDeclaration(name, value, lineNumber);
        parameters.Add(declaration);
        parametersByName.Add(name, declaration);
    }

    private void ReadEntry(int start)
    {
        CheckDeclarationPlace(start);
        cursor.SkipBlanks();
        if (!cursor.TryName(out var name, out var nameStart))
        {
            Error(cursor.Pos, "expected a label name after 'entry'");
            return;
        }

        if (!CheckNameLength(name, nameStart) || !ExpectEnd())
        {
            return;
        }

        entries.Add(name);
        // Entry lines come before the labels they name, so the label can only be looked up after
        // the whole file is read.
        Refer(NameKind.Label, name, nameStart);
    }

    private void ReadChoice(int start)
    {
        if (!ExpectEnd())
        {
            return;
        }

        // Nothing is lost by overwriting the field, since ReadLine has already closed any earlier
        // choice. The statement itself is added by CloseChoice, once the options are known.
        choice = new PendingChoice(lineNumber, start, new List<ChoiceOption>());
    }

    private void ReadOption()
    {
        var dash = cursor.Pos;
        if (choice is null)
        {
            Error(dash, "option outside a choice; options follow a 'choice' line");
            return;
        }

        // Tested before the option is read: with six options stored, a seventh gets this error
        // alone, whatever else is wrong with it.
        if (choice.Options.Count >= ScenarioParser.MaxChoiceOptions)
        {
            Error(dash, $"a choice can have at most {ScenarioParser.MaxChoiceOptions} options");
            return;
        }

        cursor.Pos++;
        cursor.SkipBlanks();
        var quote = cursor.Pos;
        var read = ReadString(out var text);
        if (read == ValueRead.Missing)
        {
            Error(cursor.Pos, "expected the option text in quotes");
            return;
        }

        if (read == ValueRead.Reported)
        {
            return;
        }

        if (text.Length == 0)
        {
            Error(quote, "the option text is empty");
            return;
        }

        if (!ReadArrowTarget(out var label))
        {
            return;
        }

        choice.Options.Add(new ChoiceOption(text, label));
    }

    /// <summary>Reads "-> label" to the end of the line and records the label reference.</summary>
    private bool ReadArrowTarget(out string label)
    {
        cursor.SkipBlanks();
        if (!cursor.TryConsume("->"))
        {
            // An out parameter must be set on every return path; callers ignore it when the result
            // is false.
            label = string.Empty;
            Error(cursor.Pos, "expected '->' and a label");
            return false;
        }

        cursor.SkipBlanks();
        if (!cursor.TryName(out label, out var start))
        {
            Error(cursor.Pos, "expected a label name after '->'");
            return false;
        }

        if (!CheckNameLength(label, start) || !ExpectEnd())
        {
            return false;
        }

        // Recorded only once the whole line has been accepted, so a line with a syntax error does
        // not bring an unknown-label error too.
        Refer(NameKind.Label, label, start);
        return true;
    }

    private void ReadIf(int start)
    {
        cursor.SkipBlanks();
        if (!cursor.TryName(out var name, out var nameStart))
        {
            Error(cursor.Pos, "expected a parameter name after 'if'");
            return;
        }

        if (!CheckNameLength(name, nameStart))
        {
            return;
        }

        cursor.SkipBlanks();
        // The places of the operator and of the value are kept apart, because the name check may
        // have to point at either: at the operator for 'name < "b"', at the value for a wrong
        // type.
        var operatorStart = cursor.Pos;
        if (!TryComparison(out var op))
        {
            Error(cursor.Pos, "expected a comparison (==, !=, <, <=, >, >=)");
            return;
        }

        cursor.SkipBlanks();
        var valueStart = cursor.Pos;
        var read = ReadValue(out var value);
        if (read == ValueRead.Missing)
        {
            Error(cursor.Pos, "expected an integer or a quoted string");
            return;
        }

        if (read == ValueRead.Reported || !ReadArrowTarget(out var label))
        {
            return;
        }

        Refer(NameKind.Parameter, name, nameStart);
        // The declared type may not be known yet, so the comparison is stored and judged in the
        // second pass.
        typeChecks.Add(new TypeCheck(name, value, op, lineNumber, operatorStart, valueStart));
        AddStatement(new IfStatement(lineNumber, name, op, value, label), start);
    }

    private bool TryComparison(out ComparisonOperator op)
    {
        foreach (var (token, candidate) in Comparisons)
        {
            if (cursor.TryConsume(token))
            {
                op = candidate;
                return true;
            }
        }

        // Only satisfies the out parameter; it is a real operator value, so callers must go by the
        // returned false.
        op = default;
        return false;
    }

    private void ReadJump(int start) => ReadOneName(start, "a label", "jump", NameKind.Label, static (line, name) => new JumpStatement(line, name));

    private void ReadCall(int start) => ReadOneName(start, "a binding", "call", NameKind.Binding, static (line, name) => new CallStatement(line, name));

    /// <summary>A command whose only word is a name it refers to: <c>jump label</c>, <c>call Binding</c>.</summary>
    private void ReadOneName(int start, string what, string command, NameKind kind, Func<int, string, ScenarioStatement> make)
    {
        cursor.SkipBlanks();
        if (!cursor.TryName(out var name, out var nameStart))
        {
            Error(cursor.Pos, $"expected {what} name after '{command}'");
            return;
        }

        if (!CheckNameLength(name, nameStart) || !ExpectEnd())
        {
            return;
        }

        // The name is recorded even when AddStatement below refuses the statement for want of a
        // label, so a misspelling is still reported.
        Refer(kind, name, nameStart);
        AddStatement(make(lineNumber, name), start);
    }

    private void ReadSet(int start)
    {
        cursor.SkipBlanks();
        if (!cursor.TryName(out var name, out var nameStart))
        {
            Error(cursor.Pos, "expected a parameter name after 'set'");
            return;
        }

        if (!CheckNameLength(name, nameStart))
        {
            return;
        }

        cursor.SkipBlanks();
        if (!cursor.TryConsume("="))
        {
            Error(cursor.Pos, "expected '=' after the parameter name");
            return;
        }

        cursor.SkipBlanks();
        var valueStart = cursor.Pos;
        var read = ReadValue(out var value);
        if (read == ValueRead.Missing)
        {
            Error(cursor.Pos, "expected an integer or a quoted string");
            return;
        }

        if (read == ValueRead.Reported || !ExpectEnd())
        {
            return;
        }

        Refer(NameKind.Parameter, name, nameStart);
        // A null operator marks an assignment. The -1 stands for no operator place and is never
        // read, since the name check uses that index only when there is an operator.
        typeChecks.Add(new TypeCheck(name, value, null, lineNumber, -1, valueStart));
        AddStatement(new SetStatement(lineNumber, name, value), start);
    }

    private void ReadVoice(int start)
    {
        cursor.SkipBlanks();
        var quote = cursor.Pos;
        var read = ReadString(out var clip);
        if (read == ValueRead.Missing)
        {
            Error(cursor.Pos, "expected the voice clip path in quotes");
            return;
        }

        if (read == ValueRead.Reported || !ExpectEnd())
        {
            return;
        }

        if (clip.Length == 0)
        {
            Error(quote, "the voice clip path is empty");
            return;
        }

        // The order matters: AddStatement reports an earlier voice that is still waiting and then
        // clears the field, so this voice can be marked as waiting only afterwards. Two 'voice'
        // lines in a row therefore give an error for the first.
        if (AddStatement(new VoiceStatement(lineNumber, clip), start))
        {
            pendingVoice = (lineNumber, start);
        }
    }

    // ---- graphics ----

    private void ReadLayer(int start)
    {
        CheckDeclarationPlace(start);
        cursor.SkipBlanks();
        if (!cursor.TryName(out var name, out var nameStart))
        {
            Error(cursor.Pos, "expected a layer name after 'layer'");
            return;
        }

        if (!CheckNameLength(name, nameStart))
        {
            return;
        }

        cursor.SkipBlanks();
        if (!cursor.TryConsume("="))
        {
            Error(cursor.Pos, "expected '=' and the layer's order after the layer name");
            return;
        }

        cursor.SkipBlanks();
        // Reads an integer directly instead of any value, so a quoted string counts as Missing and
        // gets the message about the layer's order.
        var read = ReadInteger(out var order);
        if (read == ValueRead.Missing)
        {
            Error(cursor.Pos, "expected the layer's order, an integer");
            return;
        }

        if (read == ValueRead.Reported || !ExpectEnd())
        {
            return;
        }

        if (layersByName.TryGetValue(name, out var earlier))
        {
            Error(nameStart, $"layer '{name}' is already declared at line {earlier.Line}");
            return;
        }

        var declaration = new LayerDeclaration(name, order.Integer, lineNumber);
        layers.Add(declaration);
        layersByName.Add(name, declaration);
    }

    // show NAME LAYER background "file" | picture "file" [place] | custom TEMPLATE [place]
    private void ReadShow(int start)
    {
        cursor.SkipBlanks();
        if (!cursor.TryName(out var name, out var nameStart))
        {
            Error(cursor.Pos, "expected a graphic object name after 'show'");
            return;
        }

        cursor.SkipBlanks();
        if (!CheckNameLength(name, nameStart) || !cursor.TryName(out var layer, out var layerStart))
        {
            // Two failures lead here. A name that is too long has been reported by
            // CheckNameLength, so only the missing layer still needs a message; the test on the
            // layer's length below does the same for the kind.
            if (name.Length <= ScenarioParser.MaxNameLength)
            {
                Error(cursor.Pos, "expected a layer name after the object name");
            }

            return;
        }

        cursor.SkipBlanks();
        if (!CheckNameLength(layer, layerStart) || !cursor.TryName(out var kindWord, out var kindStart))
        {
            if (layer.Length <= ScenarioParser.MaxNameLength)
            {
                Error(cursor.Pos, "expected 'background', 'picture' or 'custom' after the layer name");
            }

            return;
        }

        var kindIndex = Array.IndexOf(GraphicKinds, kindWord);
        if (kindIndex < 0)
        {
            var near = NameSuggester.Suggest(kindWord, GraphicKinds);
            Error(kindStart, near is null
                ? $"unknown graphic kind '{kindWord}'; write 'background', 'picture' or 'custom'"
                : $"unknown graphic kind '{kindWord}'; did you mean '{near}'?");
            return;
        }

        var kind = (GraphicKind)kindIndex;
        cursor.SkipBlanks();
        string resource;
        // For a picture this is the place of the opening quote; for 'custom', TryName replaces it
        // with the start of the template name.
        var resourceStart = cursor.Pos;
        if (kind == GraphicKind.Custom)
        {
            if (!cursor.TryName(out resource, out resourceStart))
            {
                Error(cursor.Pos, "expected a template name after 'custom'");
                return;
            }

            if (!CheckNameLength(resource, resourceStart))
            {
                return;
            }
        }
        else
        {
            var read = ReadString(out resource);
            if (read == ValueRead.Missing)
            {
                Error(cursor.Pos, "expected the picture file in quotes");
                return;
            }

            if (read == ValueRead.Reported)
            {
                return;
            }

            if (resource.Length == 0)
            {
                Error(resourceStart, "the picture file is empty");
                return;
            }
        }

        var place = GraphicPlace.Center;
        cursor.SkipBlanks();
        // A background takes no place, so a word after its file is left for ExpectEnd to refuse.
        if (kind != GraphicKind.Background && cursor.TryName(out var placeWord, out var placeStart))
        {
            var placeIndex = Array.IndexOf(Places, placeWord);
            if (placeIndex < 0)
            {
                Error(placeStart, $"unknown place '{placeWord}'; write 'left', 'center' or 'right'");
                return;
            }

            place = placeIndex switch
            {
                0 => GraphicPlace.Left,
                2 => GraphicPlace.Right,
                _ => GraphicPlace.Center,
            };
        }

        if (!ExpectEnd())
        {
            return;
        }

        // Recorded after ExpectEnd, so a line that fails to parse adds no references.
        Refer(NameKind.Layer, layer, layerStart);
        if (kind == GraphicKind.Custom)
        {
            Refer(NameKind.Template, resource, resourceStart);
        }

        if (AddStatement(new ShowStatement(lineNumber, name, layer, kind, resource, place), start))
        {
            // Only an accepted statement counts as showing the object. Showing the same name again
            // is allowed, as the set simply keeps it once.
            shownNames.Add(name);
        }
    }

    // effect NAME "#rrggbb[aa]" | effect layer LAYER "#rrggbb[aa]"
    private void ReadEffect(int start)
    {
        cursor.SkipBlanks();
        if (!cursor.TryName(out var target, out var targetStart))
        {
            Error(cursor.Pos, "expected a graphic object name, or 'layer' and a layer name, after 'effect'");
            return;
        }

        cursor.SkipBlanks();
        var isLayer = false;
        // The quote decides between the two forms: 'effect layer "#808080"' is about an object
        // named "layer", while 'effect layer back "#808080"' is about the layer "back".
        if (target == "layer" && cursor.Peek != '"')
        {
            if (!cursor.TryName(out target, out targetStart))
            {
                Error(cursor.Pos, "expected a layer name after 'layer'");
                return;
            }

            isLayer = true;
            cursor.SkipBlanks();
        }

        if (!CheckNameLength(target, targetStart))
        {
            return;
        }

        var quote = cursor.Pos;
        var read = ReadString(out var text);
        if (read == ValueRead.Missing)
        {
            Error(cursor.Pos, "expected the colour in quotes, such as \"#808080\"");
            return;
        }

        if (read == ValueRead.Reported || !ExpectEnd())
        {
            return;
        }

        if (!TryParseColor(text, out var color))
        {
            Error(quote, $"'{text}' is not a colour; write \"#rrggbb\" or \"#rrggbbaa\" in hexadecimal");
            return;
        }

        Refer(isLayer ? NameKind.Layer : NameKind.GraphicObject, target, targetStart);
        AddStatement(new EffectStatement(lineNumber, target, isLayer, color), start);
    }

    /// <summary>"#rrggbb" or "#rrggbbaa" (alpha 1 when left out).</summary>
    internal static bool TryParseColor(string text, out Janken.Engine.Color color)
    {
        // Callers get white along with false, so the result has to be tested before the colour is
        // used.
        color = Janken.Engine.Color.White;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        // Alpha starts at 1 and is overwritten only when the text has a fourth pair of digits.
        Span<float> parts = [1f, 1f, 1f, 1f];
        // Seven characters give (7 - 1) / 2 = 3 pairs and nine give 4. Pair i starts at 1 + 2i, so
        // the green of "#ff8000" is read from index 3: hex 80 is 128, and 128 / 255 is about
        // 0.502.
        for (var i = 0; i < (text.Length - 1) / 2; i++)
        {
            // Hex digits of either case are accepted, but no sign or blanks, because only the hex
            // specifier is allowed.
            if (!byte.TryParse(text.AsSpan(1 + (i * 2), 2), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var value))
            {
                return false;
            }

            parts[i] = value / 255f;
        }

        color = new Janken.Engine.Color(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    // ---- pages ----

    private void StartPage(string? speaker, int speakerStart, int colon)
    {
        if (speaker is not null && !CheckNameLength(speaker, speakerStart))
        {
            return;
        }

        // Must be set before the text is appended, since AppendPageText does nothing without an
        // open page. The colon line may hold no text at all; the page then takes it from the
        // indented lines below.
        page = new PendingPage(lineNumber, speaker is null ? colon : speakerStart, colon + 1, speaker);

        var line = cursor.Text;
        var textStart = colon + 1;
        while (textStart < line.Length && line[textStart] is ' ' or '\t')
        {
            textStart++;
        }

        AppendPageText(line, textStart);
        if (speaker is not null)
        {
            // Called while the colon line is still current, because Refer stamps the reference
            // with the current line number.
            Refer(NameKind.Character, speaker, speakerStart);
        }
    }

    private void ContinuePage(string line)
    {
        // Leading blanks are dropped whatever their number, so the depth of indentation never
        // shows in the message.
        var textStart = 0;
        while (textStart < line.Length && line[textStart] is ' ' or '\t')
        {
            textStart++;
        }

        AppendPageText(line, textStart);
    }

    private void AppendPageText(string line, int start)
    {
        var end = line.Length;
        while (end > start && line[end - 1] is ' ' or '\t')
        {
            end--;
        }

        if (end <= start || page is null)
        {
            return;
        }

        // Line breaks go between lines with text only. "Ann: Hi" followed by an indented "there"
        // gives "Hi\nthere", while a bare "Ann:" followed by "Hi" gives "Hi" with no break in
        // front.
        if (page.HasText)
        {
            page.Literal.Append('\n');
        }

        // Set before the braces are examined, so a line with a brace error does not also lead to
        // "the page has no text".
        page.HasText = true;
        for (var i = start; i < end; i++)
        {
            var c = line[i];
            // Doubled braces are tested before single ones; "{{hp}}" therefore becomes the literal
            // "{hp}" and refers to no parameter.
            if (c == '{' && i + 1 < end && line[i + 1] == '{')
            {
                page.Literal.Append('{');
                i++;
            }
            else if (c == '}' && i + 1 < end && line[i + 1] == '}')
            {
                page.Literal.Append('}');
                i++;
            }
            else if (c == '{')
            {
                var nameEnd = i + 1;
                while (nameEnd < end && LineCursor.IsNamePart(line[nameEnd]))
                {
                    nameEnd++;
                }

                // The scan stops at the first character that cannot be part of a name, so "{a b}"
                // is reported as unclosed even though a '}' follows later.
                var closed = nameEnd < end && line[nameEnd] == '}';
                if (!closed)
                {
                    Error(i, "unclosed '{' in text; write '{{' for a literal brace");
                    return;
                }

                // The first test catches "{}", where the scan did not move; the second catches a
                // name that begins with a character allowed only further on.
                if (nameEnd == i + 1 || !LineCursor.IsNameStart(line[i + 1]))
                {
                    Error(i, "expected a parameter name inside '{}'");
                    return;
                }

                var name = line[(i + 1)..nameEnd];
                if (CheckNameLength(name, i + 1))
                {
                    // Text gathered so far has to go in first to keep the order: "HP {hp}!"
                    // becomes the pieces "HP ", the parameter hp and "!", the last being flushed
                    // when the page closes.
                    page.FlushLiteral();
                    page.Pieces.Add((string.Empty, name));
                    Refer(NameKind.Parameter, name, i + 1);
                }

                // Moves to the closing brace, and the loop's own step then passes it. This happens
                // for a name that is too long as well, so the rest of the line is still read.
                i = nameEnd;
            }
            else if (c == '}')
            {
                Error(i, "lone '}' in text; write '}}' for a literal brace");
                return;
            }
            else
            {
                page.Literal.Append(c);
            }
        }
    }

    private void ClosePage()
    {
        if (page is null)
        {
            return;
        }

        var done = page;
        page = null;
        if (!done.HasText)
        {
            // Uses the page's own line, not Error: by now the cursor and the line number may
            // belong to the line that closed the page.
            AddAt(DiagnosticSeverity.Error, done.Line, DiagnosticText.ColumnOf(lines[done.Line - 1], done.TextStart), "the page has no text");
            return;
        }

        // Text after the last parameter, or the whole text when there is none, is still in the
        // buffer.
        done.FlushLiteral();
        var statement = new PageStatement(done.Line, done.Speaker, new TextTemplate(done.Pieces));
        AddStatement(statement, done.Start, done.Line);
    }

    private void CloseChoice()
    {
        if (choice is null)
        {
            return;
        }

        var done = choice;
        choice = null;
        // Options rejected with an error were never added, so they do not count towards the two.
        if (done.Options.Count < 2)
        {
            AddAt(DiagnosticSeverity.Error, done.Line, DiagnosticText.ColumnOf(lines[done.Line - 1], done.Start), "a choice needs at least 2 options");
            return;
        }

        AddStatement(new ChoiceStatement(done.Line, done.Options.ToArray()), done.Start, done.Line);
    }

    private void ReportDanglingVoice()
    {
        if (pendingVoice is { } voice)
        {
            // Cleared as it is reported, so each voice line gives at most one error though several
            // methods call this.
            pendingVoice = null;
            AddAt(DiagnosticSeverity.Error, voice.Line, DiagnosticText.ColumnOf(lines[voice.Line - 1], voice.Index), "'voice' must be followed by a page with a speaker");
        }
    }

    /// <summary>Adds a statement under the current label; false when there is no label yet.</summary>
    private bool AddStatement(ScenarioStatement statement, int start, int line = 0)
    {
        // Zero stands for the current line. Pages and choices pass their own first line, because
        // they are added when a later line closes them.
        line = line == 0 ? lineNumber : line;
        if (labels.Count == 0)
        {
            if (!reportedStatementBeforeLabel)
            {
                reportedStatementBeforeLabel = true;
                AddAt(DiagnosticSeverity.Error, line, DiagnosticText.ColumnOf(lines[line - 1], start), "statement before the first label; start the story with a label such as '*start'");
            }

            return false;
        }

        // Only a page with a speaker answers a waiting voice; a page without one, or any command,
        // leaves it dangling.
        if (pendingVoice is not null && statement is not PageStatement { CharacterLabel: not null })
        {
            ReportDanglingVoice();
        }

        pendingVoice = null;
        statements.Add(statement);
        statementPlaces.Add((line, start));
        return true;
    }

    // ---- values ----

    private ValueRead ReadValue(out ParameterValue value)
    {
        if (cursor.Peek == '"')
        {
            var read = ReadString(out var text);
            // Runs even when the string failed, in which case the text is empty; callers must look
            // at the returned state before using the value.
            value = ParameterValue.Of(text);
            return read;
        }

        return ReadInteger(out value);
    }

    private ValueRead ReadInteger(out ParameterValue value)
    {
        value = default;
        var start = cursor.Pos;
        var line = cursor.Text;
        var i = start;
        // The minus must touch the digits: "-5" is read, while "- 5" is Missing.
        var negative = i < line.Length && line[i] == '-';
        if (negative)
        {
            i++;
        }

        if (i >= line.Length || !char.IsAsciiDigit(line[i]))
        {
            return ValueRead.Missing;
        }

        long magnitude = 0;
        var overflow = false;
        for (; i < line.Length && char.IsAsciiDigit(line[i]); i++)
        {
            magnitude = (magnitude * 10) + (line[i] - '0');
            // The limit is the magnitude of the smallest int, which is one more than the largest
            // int.
            if (magnitude > 2_147_483_648L)
            {
                overflow = true;
                // Holding the number just above the limit keeps the long from overflowing on input
                // of any length: the next step gives at most 21,474,836,499, which is over the
                // limit again and is cut back.
                magnitude = 2_147_483_649L;
            }
        }

        // Set before the range test, so the cursor is past the digits in either case. For "12abc"
        // the value is 12, and "abc" is left for the caller's check of what follows.
        cursor.Pos = i;
        var signed = negative ? -magnitude : magnitude;
        // The sign settles the edge case: -2147483648 is accepted, while 2147483648 passes the
        // loop but exceeds the largest int and is refused here.
        if (overflow || signed > int.MaxValue || signed < int.MinValue)
        {
            Error(start, "integer is out of range");
            return ValueRead.Reported;
        }

        value = ParameterValue.Of((int)signed);
        return ValueRead.Ok;
    }

    private ValueRead ReadString(out string value)
    {
        value = string.Empty;
        var line = cursor.Text;
        var start = cursor.Pos;
        if (start >= line.Length || line[start] != '"')
        {
            return ValueRead.Missing;
        }

        var sb = new StringBuilder();
        for (var i = start + 1; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"')
            {
                cursor.Pos = i + 1;
                value = sb.ToString();
                return ValueRead.Ok;
            }

            if (c == '\\')
            {
                // The zero character stands for the end of the line, so a final backslash is
                // reported as an unterminated string and not as an unknown escape.
                var next = i + 1 < line.Length ? line[i + 1] : '\0';
                if (next is '"' or '\\')
                {
                    sb.Append(next);
                    // Skips the escaped character, so an escaped quote does not end the string:
                    // "a\"b" is read as a"b.
                    i++;
                    continue;
                }

                Error(i, next == '\0' ? "unterminated string" : $"unknown escape '\\{next}'; only '\\\"' and '\\\\' are allowed");
                return ValueRead.Reported;
            }

            sb.Append(c);
        }

        // Points at the opening quote, since a string cannot go on to the next line. The cursor
        // stays there too, so callers must not read further.
        Error(start, "unterminated string");
        return ValueRead.Reported;
    }

    private bool ExpectEnd()
    {
        // A comment after a complete command is accepted as the end of the line.
        if (cursor.AtEndOrComment())
        {
            return true;
        }

        Error(cursor.Pos, $"unexpected '{cursor.TokenAt(cursor.Pos)}'");
        return false;
    }

    private bool CheckNameLength(string name, int start)
    {
        // The limit itself is allowed: 64 characters pass and 65 do not.
        if (name.Length <= ScenarioParser.MaxNameLength)
        {
            return true;
        }

        Error(start, $"name is longer than {ScenarioParser.MaxNameLength} characters");
        return false;
    }

    // ---- diagnostics ----

    private void Error(int index, string message)
        => AddAt(DiagnosticSeverity.Error, lineNumber, DiagnosticText.ColumnOf(cursor.Text, index), message);

    private void AddAt(DiagnosticSeverity severity, int line, int column, string message)
        => ScenarioDraft.AddAt(diagnostics, lines, severity, line, column, message);

    /// <summary>
    /// Stamps the current line number, so it must be called while the line that holds the name is
    /// being read. For a parameter on a continued page, that is the indented line and not the
    /// page's first.
    /// </summary>
    private void Refer(NameKind kind, string name, int index)
        => references.Add(new Reference(kind, name, lineNumber, index));

    private sealed class PendingPage(int line, int start, int textStart, string? speaker)
    {
        public int Line { get; } = line;

        public int Start { get; } = start;

        /// <summary>
        /// The index just after the colon, where the error for a page without text points.
        /// </summary>
        public int TextStart { get; } = textStart;

        public string? Speaker { get; } = speaker;

        /// <summary>
        /// Kept as a flag because neither the buffer nor the pieces tell: a line with a brace error
        /// can leave both empty.
        /// </summary>
        public bool HasText { get; set; }

        public StringBuilder Literal { get; } = new();

        /// <summary>
        /// A literal piece has a null parameter; a parameter piece has an empty literal. The order
        /// is that of the text.
        /// </summary>
        public List<(string Literal, string? Parameter)> Pieces { get; } = new();

        public void FlushLiteral()
        {
            // Nothing is added for an empty buffer, so "{a}{b}" gives exactly two pieces.
            if (Literal.Length > 0)
            {
                Pieces.Add((Literal.ToString(), null));
                Literal.Clear();
            }
        }
    }

    /// <summary>
    /// ReadOption adds to this list in place while the choice is open; CloseChoice copies it to an
    /// array for the statement.
    /// </summary>
    private sealed record PendingChoice(int Line, int Start, List<ChoiceOption> Options);
}
