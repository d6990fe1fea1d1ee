using System.Collections.Concurrent;
using System.Reflection;
using Janken.Engine;
using Janken.Feedback;

namespace Janken.Game.FeedbackGame;

/// <summary>
/// Reaches the "LayerIndex" and "StateName" public fields of a feedback action whose class is not known,
/// and walks the players' base lists for the repairs.
/// </summary>
/// <remarks>
/// Only public per-object fields count; a field of that name with another type (not a 32-bit integer,
/// not a text) is treated as absent, so a repair never writes a value of the wrong kind.
/// </remarks>
internal static class AnimatorActionFields
{
    public const string LayerIndex = "LayerIndex";
    public const string StateName = "StateName";

    private static readonly ConcurrentDictionary<Type, (FieldInfo? Layer, FieldInfo? State)> ByType = new();

    /// <summary>True for an action whose class's short name contains "Animator".</summary>
    public static bool IsAnimatorAction(FeedbackAction? action)
        => action is not null && action.GetType().Name.Contains("Animator", StringComparison.Ordinal);

    public static (FieldInfo? Layer, FieldInfo? State) Fields(FeedbackAction action)
        => ByType.GetOrAdd(action.GetType(), static t => (
            Field(t, LayerIndex, typeof(int)),
            Field(t, StateName, typeof(string))));

    /// <summary>Every player on an active object in the loaded scenes, in the engine's order.</summary>
    public static List<FeedbackPlayer> ScenePlayers(Runtime runtime) => runtime.FindAllOfType<FeedbackPlayer>();

    /// <summary>
    /// The typed play-state actions in the base lists of <paramref name="players"/>, in order: the actions
    /// those players would play, the same list the generic repair walks (none kept elsewhere are gathered).
    /// </summary>
    public static List<AnimatorPlayStateFeedback> TypedActions(List<FeedbackPlayer> players)
    {
        var found = new List<AnimatorPlayStateFeedback>();
        for (var p = 0; p < players.Count; p++)
        {
            if (!players[p].IsLive())
            {
                continue;
            }

            var list = players[p].Feedbacks;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is AnimatorPlayStateFeedback typed && typed.IsAlive)
                {
                    found.Add(typed);
                }
            }
        }

        return found;
    }

    private static FieldInfo? Field(Type type, string name, Type fieldType)
    {
        var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        return f is not null && f.FieldType == fieldType && !f.IsInitOnly ? f : null;
    }
}
