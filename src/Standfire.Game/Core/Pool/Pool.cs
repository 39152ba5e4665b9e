namespace Standfire.Game.Core.Pool;

// Every pooled user in the game refers to this name, so it stays without the I prefix.
#pragma warning disable IDE1006
/// <summary>Hands out idle objects and takes them back.</summary>
public interface Pool<T>
#pragma warning restore IDE1006
{
    T Pull();

    void Push(T t);
}
