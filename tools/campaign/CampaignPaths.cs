/*
 * Joins the campaign's fixed relative paths to one root folder, which Find settles once: the
 * folder it is given, or else the one RepoFiles finds. The paths are built on each call and
 * nothing here checks that a file exists.
 */
using System.Globalization;
using Steelmarch.Tools;

namespace Steelmarch.Tools.campaign
{
    /// <summary>Where the campaign's files live in a checked-out tree.</summary>
    public sealed class CampaignPaths
    {
        public const string SOURCE = "data/campaign/campaign.txt";
        public const string REPORT = "data/campaign/REPORT.md";
        public const string SOLUTIONS = "assets/Data/Solutions";
        public const string STAGES = "assets/Data/Stage";
        public const string BALANCE = "assets/Data/balance";

        public CampaignPaths(string root)
        {
            Root = root;
        }

        public string Root { get; }

        public string Source => Path.Combine(Root, SOURCE);

        public string Report => Path.Combine(Root, REPORT);

        public string Balance => Path.Combine(Root, BALANCE);

        /// <summary>
        /// A stage file is named by its bare number, without an extension, while a solution ends in
        /// .json.
        /// </summary>
        public string Stage(int level) => Path.Combine(Root, STAGES, level.ToString(CultureInfo.InvariantCulture));

        public string Solution(int level) => Path.Combine(Root, SOLUTIONS, level.ToString(CultureInfo.InvariantCulture) + ".json");

        /// <summary>The tree above the current folder (or above the program), or null.</summary>
        public static CampaignPaths? Find(string? root)
        {
            if (root != null)
            {
                // A given root is only made absolute; null comes from the search alone.
                return new CampaignPaths(Path.GetFullPath(root));
            }
            string? found = RepoFiles.Find();
            return found == null ? null : new CampaignPaths(found);
        }
    }
}
