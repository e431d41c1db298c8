namespace Steelmarch.Tools.campaign
{
    /// <summary>A role of a shopping list and how often it is bought.</summary>
    public sealed record RoleWeight(string Role, int Weight);
}
