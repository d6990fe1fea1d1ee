namespace Janken.Story.Format;

/// <summary>
/// The third pass of reading a scenario, for a file without errors: labels and lines no flow reaches, and
/// pages too long for the message window. Warnings only.
/// </summary>
internal sealed class ScenarioReachCheck(ScenarioDraft draft)
{
    public void Run()
    {
        CheckFlow();
        CheckPagesFit();
    }

    /// <summary>
    /// Marks the labels reached from the first label and the entry labels, following jumps, conditional
    /// jumps, choices and falling through into the next label; warns about the others and about lines
    /// after a jump, a choice or an end that no label leads to.
    /// </summary>
    private void CheckFlow()
    {
        var reached = new bool[draft.Labels.Count];
        var indexOf = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < draft.Labels.Count; i++)
        {
            indexOf[draft.Labels[i].Name] = i;
        }

        var work = new Stack<int>();
        void Reach(int label)
        {
            if (!reached[label])
            {
                reached[label] = true;
                work.Push(label);
            }
        }

        Reach(0);
        foreach (var entry in draft.Entries)
        {
            Reach(indexOf[entry]);
        }

        while (work.Count > 0)
        {
            var label = work.Pop();
            var end = label + 1 < draft.Labels.Count ? draft.Labels[label + 1].StatementIndex : draft.Statements.Count;
            var fallsThrough = true;
            for (var s = draft.Labels[label].StatementIndex; s < end && fallsThrough; s++)
            {
                switch (draft.Statements[s])
                {
                    case JumpStatement jump:
                        Reach(indexOf[jump.Label]);
                        fallsThrough = false;
                        break;
                    case IfStatement test:
                        Reach(indexOf[test.Label]);
                        break;
                    case ChoiceStatement menu:
                        foreach (var option in menu.Options)
                        {
                            Reach(indexOf[option.Label]);
                        }

                        fallsThrough = false;
                        break;
                    case EndStatement:
                        fallsThrough = false;
                        break;
                }
            }

            if (fallsThrough && label + 1 < draft.Labels.Count)
            {
                Reach(label + 1);
            }
        }

        for (var i = 0; i < draft.Labels.Count; i++)
        {
            var label = draft.Labels[i];
            var line = draft.Lines[label.Line - 1];
            if (!reached[i])
            {
                draft.AddAt(
                    DiagnosticSeverity.Warning,
                    label.Line,
                    DiagnosticText.ColumnOf(line, line.IndexOf('*', StringComparison.Ordinal)),
                    $"label '{label.Name}' is never reached; jump to it or declare it with 'entry {label.Name}'");
                continue;
            }

            var end = i + 1 < draft.Labels.Count ? draft.Labels[i + 1].StatementIndex : draft.Statements.Count;
            for (var s = label.StatementIndex; s < end - 1; s++)
            {
                if (draft.Statements[s] is JumpStatement or ChoiceStatement or EndStatement)
                {
                    var (deadLine, deadIndex) = draft.StatementPlaces[s + 1];
                    draft.AddAt(DiagnosticSeverity.Warning, deadLine, DiagnosticText.ColumnOf(draft.Lines[deadLine - 1], deadIndex), "this line is never reached");
                    break;
                }
            }
        }
    }

    /// <summary>Warns about pages the message window cannot show whole; a "{Name}" counts as its declared value.</summary>
    private void CheckPagesFit()
    {
        string InitialText(string name)
            => draft.ParametersByName.TryGetValue(name, out var declared)
                ? declared.Initial.Type == ParameterType.Integer
                    ? declared.Initial.Integer.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : declared.Initial.Text ?? string.Empty
                : string.Empty;

        for (var s = 0; s < draft.Statements.Count; s++)
        {
            if (draft.Statements[s] is not PageStatement page)
            {
                continue;
            }

            var needed = MessageCapacity.LinesNeeded(page.Text.Fill(InitialText));
            if (needed > MessageCapacity.Lines)
            {
                var (line, index) = draft.StatementPlaces[s];
                draft.AddAt(
                    DiagnosticSeverity.Warning,
                    line,
                    DiagnosticText.ColumnOf(draft.Lines[line - 1], index),
                    $"this page needs about {needed} lines but the message window shows {MessageCapacity.Lines}; split it into more pages");
            }
        }
    }
}
