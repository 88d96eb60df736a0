using Rollway.Engine;

namespace Rollway.Backend;

/// <summary>The device copy of the profile: the same JSON as the cloud's, so absent maps stay absent.</summary>
public sealed class DeviceProfileSerializer : ISaveSerializer<User>
{
    public static readonly DeviceProfileSerializer Instance = new();

    public byte[] Serialize(User value) => UserJson.WriteBytes(value);

    public User Deserialize(byte[] bytes) =>
        UserJson.Read<User>(bytes) ?? throw new System.Text.Json.JsonException("the device copy holds no profile");
}
