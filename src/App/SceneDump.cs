/*
 * Renders the loaded scenes as indented text, one line per object and per component. Write goes
 * through the scenes in load-index order, then the objects kept across loads, and WriteObject
 * recurses into children. It returns the text and leaves saving to the caller.
 */
using System.Text;
using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.App;

/// <summary>Writes the loaded scenes' object trees: active flags, components, and the text of text elements.</summary>
public static class SceneDump
{
    public static string Write(Runtime runtime)
    {
        var sb = new StringBuilder();
        var scenes = runtime.Scenes;
        for (var i = 0; i < scenes.LoadedCount; i++)
        {
            var scene = scenes.GetSceneAt(i);
            sb.Append("scene \"").Append(scene.Name).Append('"');
            if (scene == scenes.ActiveScene)
            {
                sb.Append(" (active scene)");
            }

            sb.AppendLine();
            foreach (var root in scene.RootObjects)
            {
                WriteObject(sb, root, 1);
            }
        }

        // The heading appears only if something is kept.
        if (scenes.Persistent.RootObjects.Count > 0)
        {
            sb.AppendLine("kept across loads");
            foreach (var root in scenes.Persistent.RootObjects)
            {
                WriteObject(sb, root, 1);
            }
        }

        return sb.ToString();
    }

    private static void WriteObject(StringBuilder sb, SceneObject obj, int depth)
    {
        // The mark shows the object's own flag; an inactive ancestor is noted separately below.
        sb.Append(' ', depth * 2).Append(obj.ActiveSelf ? "[+] " : "[-] ").Append(obj.Name);
        if (obj.ActiveSelf && !obj.ActiveInHierarchy)
        {
            sb.Append(" (parent inactive)");
        }

        if (obj.Tag != "Untagged")
        {
            sb.Append(" tag=").Append(obj.Tag);
        }

        sb.AppendLine();
        foreach (var c in obj.Components)
        {
            // Four extra spaces put components under the object's name, past the "[+] " mark.
            sb.Append(' ', (depth * 2) + 4).Append(c.GetType().Name);
            if (c is Behaviour { Enabled: false })
            {
                sb.Append(" (disabled)");
            }

            if (c is Label label)
            {
                // Line breaks are escaped so a label stays on one line.
                sb.Append(" \"").Append(label.Text.Replace("\n", "\\n", StringComparison.Ordinal)).Append('"');
                // Printed only for partly shown text: 3 of 10 characters gives "visible=3", while
                // a negative or full count adds nothing.
                if (label.VisibleCharacters >= 0 && label.VisibleCharacters < label.Text.Length)
                {
                    sb.Append(" visible=").Append(label.VisibleCharacters);
                }
            }

            sb.AppendLine();
        }

        foreach (var child in obj.Children)
        {
            WriteObject(sb, child, depth + 1);
        }
    }
}
