/*
 * Declares the service's log messages as extension methods on ILogger, whose bodies the
 * LoggerMessage source generator writes at build time. Placeholders are matched to parameters by
 * name, ignoring case, so the two must be renamed together. CloudHost calls the catalogue,
 * listening, replica and seeding failure messages as it starts and runs.
 */
using Microsoft.Extensions.Logging;

namespace Rollway.Cloud.Hosting;

/// <summary>The service's log lines, prepared once: a line the log level filters out costs no formatting.</summary>
internal static partial class CloudLog
{
    [LoggerMessage(Level = LogLevel.Warning, Message = "catalogue: {Problem}")]
    public static partial void CatalogueProblem(this ILogger log, string problem);

    [LoggerMessage(Level = LogLevel.Information,
        Message = "catalogue: {Items} items, {Rewards} rewards, {Levels} levels, {Steps} player levels, {Cards} upgrade cards, {Products} products")]
    public static partial void CatalogueLoaded(this ILogger log, int items, int rewards, int levels, int steps, int cards, int products);

    /// <summary>
    /// CloudHost passes only the part of the store setting before the first colon as the kind:
    /// "sqlite:data/cloud.db" logs "sqlite", which keeps paths and connection details out of the
    /// log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "cloud service {Version} listening on {Url} (store {Kind})")]
    public static partial void Listening(this ILogger log, string version, string url, string kind);

    [LoggerMessage(Level = LogLevel.Information, Message = "seeded {Added} of {Count} bot players ({Runs} recorded runs)")]
    public static partial void SeededBots(this ILogger log, int added, int count, int runs);

    /// <summary>
    /// Raised from the probe's Changed event, at the same level whether the replica stops or
    /// resumes answering.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "read replica answers: {Answers}")]
    public static partial void ReplicaAnswers(this ILogger log, bool answers);

    [LoggerMessage(Level = LogLevel.Information, Message = "bot players already seeded")]
    public static partial void AlreadySeeded(this ILogger log);

    [LoggerMessage(Level = LogLevel.Warning, Message = "seed run {Level} of {Bot} not stored: the file store is full")]
    public static partial void SeedRunNotStored(this ILogger log, string level, string bot);

    /// <summary>
    /// The exception has no placeholder: the generator hands it to the logger as the entry's
    /// exception, so providers can print its stack trace.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "seeding the bot players failed; the next start tries again")]
    public static partial void SeedingFailed(this ILogger log, Exception error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "seed runs index unreadable: {Message}")]
    public static partial void SeedIndexUnreadable(this ILogger log, string message);

    [LoggerMessage(Level = LogLevel.Error, Message = "fault {Method} {Path}: {Type} {Message}")]
    public static partial void Fault(this ILogger log, string method, string? path, string type, string message);

    /// <summary>
    /// The time is rounded to one decimal, so 12.34 is written as 12.3ms.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "request {Method} {Path} {Status} {ElapsedMs:0.0}ms uid={Uid}")]
    public static partial void Request(this ILogger log, string method, string? path, int status, double elapsedMs, string uid);
}
