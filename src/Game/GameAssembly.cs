namespace Janken.Game;
