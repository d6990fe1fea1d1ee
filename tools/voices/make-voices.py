#!/usr/bin/env python3
"""Makes Mina's voice clips from the story.

Every `voice "voice/NAME.wav"` statement in src/App/Content/story/*.story that is followed by a page of
`mina` gets that page's text spoken by espeak-ng's Japanese voice, lightly treated with sox (band and a
touch of room) and written as 48 kHz 16-bit WAV under src/App/Content/: a voice plays the moment its page
starts, even when the player skips through the pages, where an Ogg file is decoded first (25 ms for a
four-second line). Kanji are spoken from the readings below;
a line with a kanji that has no reading stops the script, so add its reading here.

Regenerate (Debian: apt-get install espeak-ng sox):
    python3 tools/voices/make-voices.py
The game only reads the .wav files, which are committed.
"""
import pathlib
import re
import subprocess
import sys
import tempfile

ROOT = pathlib.Path(__file__).resolve().parents[2]
CONTENT = ROOT / "src" / "App" / "Content"
SPEAKER = "mina"

# A young, bright voice: a female variant a little higher and quicker than the default.
ESPEAK = ["espeak-ng", "-v", "ja+f4", "-p", "72", "-s", "150", "-a", "100", "-g", "3"]
# Take off the synthesizer's rumble and fizz, lift presence, add a small room, even the level.
SOX_EFFECTS = ["gain", "-8", "highpass", "140", "lowpass", "7200", "equalizer", "2800", "1.2q", "+3",
               "reverb", "18", "40", "25", "100", "0", "-8",
               "gain", "-n", "-2", "fade", "0.01", "-0", "0.04", "pad", "0.02", "0.12"]

# Longest first where one word holds another (真剣勝負 before 勝負).
READINGS = [
    ("真剣勝負", "しんけんしょうぶ"), ("鍛冶場", "かじば"), ("鍛冶師", "かじし"), ("見習い", "みならい"),
    ("大丈夫", "だいじょうぶ"), ("引き分け", "ひきわけ"), ("半分こ", "はんぶんこ"), ("最初", "さいしょ"),
    ("勝負", "しょうぶ"), ("五回", "ごかい"), ("一回", "いっかい"), ("一つ", "ひとつ"), ("二つ", "ふたつ"),
    ("三つ", "みっつ"), ("今日", "きょう"), ("遊んで", "あそんで"), ("賭けて", "かけて"), ("勝った", "かった"),
    ("勝てる", "かてる"), ("勝ち", "かち"), ("負けちゃった", "まけちゃった"), ("来て", "きて"),
    ("調子", "ちょうし"), ("踊る", "おどる"), ("光", "ひかり"), ("星", "ほし"), ("人", "ひと"), ("次", "つぎ"), ("今", "いま"), ("個", "こ"),
    ("見て", "みて"), ("見たく", "みたく"), ("回したり", "まわしたり"), ("近づいたり", "ちかづいたり"), ("言って", "いって"),
]

KANJI = re.compile(r"[\u4e00-\u9fff\u3400-\u4dbf]")


def voiced_pages(story_text):
    """(clip path, page text) for each voice statement followed by a page of the speaker."""
    lines = story_text.splitlines()
    pages = []
    i = 0
    while i < len(lines):
        m = re.match(r'^voice\s+"([^"]+)"\s*$', lines[i])
        if m and i + 1 < len(lines) and lines[i + 1].startswith(SPEAKER + ":"):
            text = lines[i + 1][len(SPEAKER) + 1:].strip()
            j = i + 2
            while j < len(lines) and lines[j].startswith("  ") and lines[j].strip():
                text += lines[j].strip()
                j += 1
            pages.append((m.group(1), text))
            i = j
        else:
            i += 1
    return pages


def reading(text):
    if "{" in text:
        raise ValueError(f"a voiced page cannot hold a parameter: {text}")
    for word, kana in READINGS:
        text = text.replace(word, kana)
    left = KANJI.findall(text)
    if left:
        raise ValueError(f"no reading for {''.join(sorted(set(left)))} in: {text}")
    # Full-width marks read better as the synthesizer's own pauses.
    return text.replace("！", "! ").replace("？", "? ").replace("……", "、").replace("　", " ")


def make(clip, text):
    out = CONTENT / clip
    out.parent.mkdir(parents=True, exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        raw = pathlib.Path(tmp) / "raw.wav"
        subprocess.run(ESPEAK + ["-w", str(raw), reading(text)], check=True)
        # -R: repeatable dither, so the same line makes the same file again.
        subprocess.run(["sox", "-R", str(raw), "-r", "48000", "-b", "16", str(out)] + SOX_EFFECTS, check=True)
    print(f"{clip}: {text}")


def main():
    pages = []
    for story in sorted((CONTENT / "story").glob("*.story")):
        pages += voiced_pages(story.read_text(encoding="utf-8"))
    if not pages:
        sys.exit("no voiced pages found")
    for clip, text in pages:
        make(clip, text)


if __name__ == "__main__":
    main()
