# 星の鍛冶場のはじまり — じゃんけんの物語
# The game jumps back to *return_from_game after each match and has added
# 3 (won), 2 (drawn) or 1 (lost) to RockPaperScissors.
character mina "ミナ"
character goro "鍛冶屋ゴロウ"
param RockPaperScissors = 0
param Played = 0
layer character = 10
entry return_from_game
entry return_from_viewer

*start
: 夜空に星がまたたく、小さな港町。
: 丘の上の「星の鍛冶場」には、今夜も明かりがともっている。
show mina character custom mina3d left
voice "voice/mina_start_1.wav"
mina: いらっしゃい！ここは星の鍛冶場。
  わたしはミナ、見習いの鍛冶師だよ。
show goro character picture "story/goro.png" right
effect mina "#8c8ca6"
goro: おう、よく来たな。ゆっくりしていけ。
hide goro
effect mina "#ffffff"
call ShowHands
voice "voice/mina_start_2.wav"
mina: ねえねえ、せっかくだから遊んでいかない？
  星のかけらを賭けて、じゃんけん五回勝負！

*offer
choice
  - "じゃんけんで勝負する" -> play
  - "きらきらじゃんけんで勝負する" -> play_animated
  - "ミナのカットインじゃんけんで勝負する" -> play_zing
  - "鍛冶場の話を聞く" -> talk
  - "ミナをよく見る" -> look
  - "今日はもう帰る" -> bye

*talk
show goro character picture "story/goro.png" right
effect mina "#8c8ca6"
goro: この鍛冶場ではな、空から落ちた星のかけらを打って道具にするんだ。
hide goro
effect mina "#ffffff"
voice "voice/mina_talk_1.wav"
mina: かけらは勝負に勝った人がもらえるの。
  だから、ここのじゃんけんは真剣勝負なんだよ！
jump offer

*look
voice "voice/mina_look_1.wav"
mina: えへへ、じっくり見ていってね。
  ぐるっと回したり、近づいたりできるよ！
call ViewCharacter
wait

*return_from_viewer
voice "voice/mina_return_from_viewer_1.wav"
mina: どうだった？　また見たくなったら言ってね。
jump offer

*play
voice "voice/mina_play_1.wav"
mina: よーし、いくよ！　最初はグー……
call StartGame
wait

*play_animated
voice "voice/mina_play_animated_1.wav"
mina: 星の光がきらきら踊るじゃんけんだよ。いくよ！
call StartAnimatedGame
wait

*play_zing
voice "voice/mina_play_zing_1.wav"
mina: わたしの　じゃんけん、よーく　みててね！　いくよ！
call StartZingGame
wait

*return_from_game
if Played == 1 -> again
set Played = 1
if RockPaperScissors >= 3 -> first_win
if RockPaperScissors == 2 -> first_draw
voice "voice/mina_return_from_game_1.wav"
mina: あちゃー、負けちゃったね。
  でも大丈夫、星のかけらを一つあげる。次はきっと勝てるよ！
jump after

*first_win
voice "voice/mina_first_win_1.wav"
mina: すごい！あなたの勝ちだよ！
show goro character picture "story/goro.png" right
effect mina "#8c8ca6"
goro: ほう、なかなかやるじゃないか。星のかけらを三つ持っていけ。
hide goro
effect mina "#ffffff"
jump after

*first_draw
voice "voice/mina_first_draw_1.wav"
mina: 引き分けかあ……いい勝負だったね！
  星のかけらを二つ、半分こしよう。
jump after

*again
if RockPaperScissors >= 9 -> champion
if RockPaperScissors >= 5 -> good
mina: 星のかけらは今、{RockPaperScissors}個。
  まだまだこれからだよ！
jump after

*good
mina: 星のかけらが{RockPaperScissors}個になったよ！　いい調子！
jump after

*champion
show goro character picture "story/goro.png" right
effect mina "#8c8ca6"
goro: {RockPaperScissors}個だと！？　お前さん、じゃんけんの星の申し子だな。
hide goro
effect mina "#ffffff"
voice "voice/mina_champion_1.wav"
mina: 鍛冶場のチャンピオンだね！

*after
call ShowHands
voice "voice/mina_after_1.wav"
mina: もう一回やる？
choice
  - "もう一回勝負する" -> play
  - "きらきらじゃんけんで勝負する" -> play_animated
  - "ミナのカットインじゃんけんで勝負する" -> play_zing
  - "おしまいにする" -> bye

*bye
voice "voice/mina_bye_1.wav"
mina: 今日はありがとう！　また星の鍛冶場に来てね。
: ミナは大きく手を振った。
choice
  - "最初から" -> start
  - "ゲームを終える" -> quit

*quit
call Quit
end
