namespace LudoTarang.Engine;

/// <summary>A platform that receives files dropped on its window; raised between frames, on the main thread.</summary>
public interface IFileDropSource
{
    event Action<string[]>? FilesDropped;
}
