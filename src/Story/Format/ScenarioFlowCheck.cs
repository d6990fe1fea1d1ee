namespace Janken.Story.Format;

/// <summary>
/// Checks made on a scenario that has read without errors: loops that never stop for the player, and
/// what the game's bindings need from a story that calls them. Linear in the number of statements.
/// </summary>
internal static class ScenarioFlowCheck
{
    /// <summary>Page-less loops reported per file; one is enough to see the pattern.</summary>
    private const int MaxLoopsReported = 10;

    public static List<Diagnostic> Run(Scenario scenario, string text, IReadOnlyList<BindingRequirement>? requirements)
    {
        var found = new List<Diagnostic>();
        var lines = SplitLines(text);
        FindPagelessLoops(scenario, lines, found);
        FindLookAlikeLabels(scenario, lines, found);
        if (requirements is not null)
        {
            CheckRequirements(scenario, lines, requirements, found);
        }

        return found;
    }

    /// <summary>
    /// A loop made only of statements that never wait for the player (jumps, ifs, sets, calls) runs forever
    /// without showing anything: nothing inside it can change the parameters it tests except its own sets,
    /// which give the same values every round. Depth-first over "runs next" edges; a back edge is a loop.
    /// </summary>
    private static void FindPagelessLoops(Scenario scenario, List<string> lines, List<Diagnostic> found)
    {
        var statements = scenario.Statements;
        var count = statements.Count;

        // 0: not seen, 1: on the current path, 2: done.
        var state = new byte[count];
        var stack = new Stack<(int Statement, int Edge)>();
        var reported = 0;
        for (var root = 0; root < count && reported < MaxLoopsReported; root++)
        {
            if (state[root] != 0 || Stops(statements[root]))
            {
                continue;
            }

            state[root] = 1;
            stack.Push((root, 0));
            while (stack.Count > 0)
            {
                var (at, edge) = stack.Pop();
                var next = Next(scenario, at, edge);
                if (next == NoMoreEdges)
                {
                    state[at] = 2;
                    continue;
                }

                stack.Push((at, edge + 1));
                if (next < 0 || next >= count || Stops(statements[next]))
                {
                    continue;
                }

                if (state[next] == 1)
                {
                    if (reported++ < MaxLoopsReported)
                    {
                        found.Add(LoopAt(statements[at], statements[next], scenario, lines));
                    }

                    continue;
                }

                if (state[next] == 0)
                {
                    state[next] = 1;
                    stack.Push((next, 0));
                }
            }
        }
    }

    private const int NoMoreEdges = int.MinValue;

    /// <summary>The statement index the <paramref name="edge"/>-th way out of <paramref name="at"/> leads to (-1: the story ends).</summary>
    private static int Next(Scenario scenario, int at, int edge)
    {
        var following = at + 1;
        return scenario.Statements[at] switch
        {
            JumpStatement jump => edge == 0 ? Target(scenario, jump.Label) : NoMoreEdges,
            IfStatement test => edge switch
            {
                0 => Target(scenario, test.Label),
                1 => following,
                _ => NoMoreEdges,
            },
            _ => edge == 0 ? following : NoMoreEdges,
        };
    }

    private static int Target(Scenario scenario, string label) => scenario.FindLabel(label)?.StatementIndex ?? -1;

    /// <summary>Statements where the story waits for the player or stops.</summary>
    private static bool Stops(ScenarioStatement statement) => statement is PageStatement or ChoiceStatement or WaitStatement or EndStatement;

    private static Diagnostic LoopAt(ScenarioStatement from, ScenarioStatement to, Scenario scenario, List<string> lines)
    {
        var label = LabelOf(scenario, to);
        var source = SourceLine(lines, from.Line);
        var column = DiagnosticText.ColumnOf(source, source.Length - source.TrimStart().Length);
        var where = label is null ? $"line {to.Line}" : $"'{label}'";
        return new Diagnostic(
            DiagnosticSeverity.Error,
            from.Line,
            column,
            $"the story loops back to {where} without a page, choice or wait in between; it would run forever showing nothing",
            source);
    }

    /// <summary>The label a statement is the first of, if any.</summary>
    private static string? LabelOf(Scenario scenario, ScenarioStatement statement)
    {
        foreach (var label in scenario.Labels)
        {
            if (label.StatementIndex < scenario.Statements.Count && ReferenceEquals(scenario.Statements[label.StatementIndex], statement))
            {
                return label.Name;
            }
        }

        return null;
    }

    private static void CheckRequirements(Scenario scenario, List<string> lines, IReadOnlyList<BindingRequirement> requirements, List<Diagnostic> found)
    {
        foreach (var need in requirements)
        {
            CallStatement? first = null;
            foreach (var s in scenario.Statements)
            {
                if (s is CallStatement call && call.Binding == need.Binding)
                {
                    first = call;
                    break;
                }
            }

            if (first is null)
            {
                continue;
            }

            var source = SourceLine(lines, first.Line);
            var column = DiagnosticText.ColumnOf(source, Math.Max(0, source.IndexOf(need.Binding, StringComparison.Ordinal)));
            foreach (var label in need.Labels)
            {
                if (scenario.FindLabel(label) is null)
                {
                    found.Add(new Diagnostic(
                        DiagnosticSeverity.Error,
                        first.Line,
                        column,
                        $"'{need.Binding}' comes back to the label '{label}', which the story does not have; add '*{label}' (and 'entry {label}')",
                        source));
                }
            }

            foreach (var name in need.IntegerParameters)
            {
                ParameterDeclaration? declared = null;
                foreach (var p in scenario.Parameters)
                {
                    if (p.Name == name)
                    {
                        declared = p;
                    }
                }

                if (declared is null || declared.Initial.Type != ParameterType.Integer)
                {
                    found.Add(new Diagnostic(
                        DiagnosticSeverity.Error,
                        first.Line,
                        column,
                        declared is null
                            ? $"'{need.Binding}' adds to the integer parameter '{name}', which the story does not declare; add 'param {name} = 0'"
                            : $"'{need.Binding}' adds to the integer parameter '{name}', but the story declares it as text (line {declared.Line})",
                        source));
                }
            }
        }
    }

    /// <summary>
    /// Two labels that read the same but differ in a full-width letter or a Cyrillic or Greek look-alike
    /// ("start" and "ѕtart"): a jump that means one reaches the other. Warned at the later one.
    /// </summary>
    private static void FindLookAlikeLabels(Scenario scenario, List<string> lines, List<Diagnostic> found)
    {
        var bySkeleton = new Dictionary<string, ScenarioLabel>(StringComparer.Ordinal);
        foreach (var label in scenario.Labels)
        {
            var skeleton = Skeleton(label.Name);
            if (bySkeleton.TryGetValue(skeleton, out var earlier))
            {
                var source = SourceLine(lines, label.Line);
                var star = source.IndexOf('*', StringComparison.Ordinal);
                found.Add(new Diagnostic(
                    DiagnosticSeverity.Warning,
                    label.Line,
                    DiagnosticText.ColumnOf(source, star < 0 ? 0 : star + 1),
                    $"label '{label.Name}' looks like '{earlier.Name}' (line {earlier.Line}) but is another name; rename one so a jump cannot mean the wrong one",
                    source));
                continue;
            }

            bySkeleton.Add(skeleton, label);
        }
    }

    /// <summary>The name with full-width forms and the common Cyrillic and Greek look-alikes of Latin letters replaced by those letters.</summary>
    private static string Skeleton(string name)
    {
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            var c = chars[i];
            if (c is >= '\uFF01' and <= '\uFF5E')
            {
                chars[i] = (char)(c - 0xFF01 + 0x21);
            }
            else if (LookAlikes.IndexOf(c) is var at and >= 0)
            {
                chars[i] = LatinOf[at];
            }
        }

        return new string(chars);
    }

    // Each character of LookAlikes reads as the Latin letter at the same place in LatinOf.
    private const string LookAlikes = "аеорсухіјѕАВЕКМНОРСТХαονΑΒΕΙΚΜΝΟΡΤΧΖΗ";
    private const string LatinOf = "aeopcyxijsABEKMHOPCTXaovABEIKMNOPTXZH";

    private static string SourceLine(List<string> lines, int line) => line >= 1 && line <= lines.Count ? lines[line - 1] : string.Empty;

    // The reader's line rule: "\r\n", "\n" and "\r" each end a line; a leading byte-order mark is dropped.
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
                    i++;
                }

                start = i + 1;
            }
        }

        if (start < text.Length)
        {
            result.Add(text[start..]);
        }

        return result;
    }
}
