namespace Janken.Feedback;
