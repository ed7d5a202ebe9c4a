namespace Brunela.Engine.Platform;

/// <summary>A platform layer whose answers go through <see cref="PlatformAnswers"/>; the world attaches it when it starts.</summary>
public interface IAnswerLayer
{
    void Attach(PlatformAnswers answers);
}
