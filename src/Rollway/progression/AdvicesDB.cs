/*
 * Wraps the tips; AdviceList is the same list, skipped by System.Text.Json.
 */
using System.Text.Json.Serialization;

namespace Rollway.Progression;

public class AdvicesDB
{
    public List<Advice> advices = new();

    [JsonIgnore]
    public List<Advice> AdviceList => advices;
}
