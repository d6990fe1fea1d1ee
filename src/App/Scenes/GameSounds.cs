using Janken.Engine;
using Janken.Engine.Audio;

namespace Janken.App.Scenes;

/// <summary>
/// The game's sound files, in the content folder (made by tools/sounds/make-sounds.py). The story scene
/// starts decoding them all as it builds, in the background, so neither the start nor a visit waits for one.
/// </summary>
public static class GameSounds
{
    public const string Click = "sound/click.wav";
    public const string Hover = "sound/hover.wav";
    public const string RoundStart = "sound/round_start.wav";
    public const string Win = "sound/win.wav";
    public const string Lose = "sound/lose.wav";
    public const string Draw = "sound/draw.wav";
    public const string MatchEnd = "sound/match_end.wav";
    public const string CutInWhoosh = "sound/whoosh.wav";
    public const string PageTurn = "sound/page_turn.wav";
    public const string StoryMusic = "music/story_theme.ogg";
    public const string GameMusic = "music/game_theme.ogg";

    public static readonly IReadOnlyList<string> All =
        [Click, Hover, RoundStart, Win, Lose, Draw, MatchEnd, CutInWhoosh, PageTurn, StoryMusic, GameMusic];

    /// <summary>
    /// The match's music on <paramref name="holder"/> (the game scene's camera): it loops while the scene is loaded.
    /// Its clip is decoded in the background (the music starts silent until it arrives): a game scene started
    /// on its own, without the story's prefetch, decoded it on this thread as it played (60 ms at a cold start).
    /// </summary>
    public static AudioSource AddGameMusic(SceneObject holder)
    {
        holder.Runtime.Audio.Clips.Prefetch([GameMusic]);
        var music = holder.AddComponent<AudioSource>();
        music.ClipPath = GameMusic;
        music.Bus = AudioBus.Music;
        music.Loop = true;
        music.Volume = 0.5f;
        music.PlayOnEnable = true;
        return music;
    }

    /// <summary>Starts reading every sound of the game into <paramref name="clips"/>; one that cannot be read is warned about there.</summary>
    public static void Prefetch(AudioClips clips) => clips.Prefetch(All);
}
