namespace Steelmarch.Tools.campaign
{
    /// <summary>One way the validator spends a salary: roles and their shares of the money.</summary>
    public sealed record Doctrine(string Name, List<RoleWeight> Roles);
}
