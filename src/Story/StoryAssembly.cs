namespace Janken.Story;
