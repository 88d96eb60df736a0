using System.Text.Json.Serialization;
using Rollway.Ball;

namespace Rollway.Scenes;

/// <summary>The course and curve files' readers and writers, made when the game is built.</summary>
[JsonSerializable(typeof(LevelFile))]
[JsonSerializable(typeof(ResponseCurve))]
internal sealed partial class LevelJson : JsonSerializerContext;
