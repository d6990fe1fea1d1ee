namespace Janken.Story.Format;

/// <summary>
/// What a binding needs from the story that calls it: the labels the game jumps back to and the integer
/// parameters it changes. A story that calls the binding without them would strand the player, so the
/// check reports each missing one as an error at the first call.
/// </summary>
public sealed record BindingRequirement(string Binding, IReadOnlyList<string> Labels, IReadOnlyList<string> IntegerParameters);
