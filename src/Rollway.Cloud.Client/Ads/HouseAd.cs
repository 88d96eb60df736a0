namespace Rollway.Cloud.Client;

/// <summary>One ad of the house inventory: a title, a picture and how many seconds it plays.</summary>
public sealed record HouseAd(string Id, string Title, string ImageUrl, double Duration);
