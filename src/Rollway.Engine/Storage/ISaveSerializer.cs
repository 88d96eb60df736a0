namespace Rollway.Engine;

/// <summary>Turns one saved object into bytes and back. Deserialize reports bad bytes by throwing;
/// the save store turns that into a failed load.</summary>
public interface ISaveSerializer<T>
{
    byte[] Serialize(T value);
    T Deserialize(byte[] bytes);
}
