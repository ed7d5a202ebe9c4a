namespace Brunela.Engine.Platform;

/// <summary>Opens a link outside the game (browser, store). Returns false if it was refused or failed.</summary>
public interface IUrlOpener
{
    bool Open(string url);
}
