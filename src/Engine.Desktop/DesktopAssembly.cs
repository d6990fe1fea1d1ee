namespace Janken.Engine.Desktop;
