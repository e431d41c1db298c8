/*
 * Copies the campaign inputs and solutions into a temporary tree, builds all stages there, and
 * runs the check first on the clean result and then on a damaged one. The order matters: the check
 * must pass before the damage, so that its later failure can be put down to the damage.
 */
using Steelmarch.Tools.campaign;
using Steelmarch.Tools.Tests.balance;
using Steelmarch.Tools;

namespace Steelmarch.Tools.Tests.campaign
{
    /// <summary>The campaign verb on a copy of the tree: it writes the stage files, and --check catches what went stale.</summary>
    [Collection(BalanceCollection.NAME)]
    public class CampaignVerbTests
    {
        [Fact]
        public void Build_writes_every_stage_and_check_names_a_stale_stage_and_a_missing_solution()
        {
            string repo = RepoFiles.Root();
            // The random name keeps parallel or aborted runs from sharing a tree.
            string root = Path.Combine(Path.GetTempPath(), "sm-campaign-" + Guid.NewGuid().ToString("N"));
            try
            {
                foreach (string rel in new[] { CampaignPaths.SOURCE, CampaignPaths.BALANCE, "Steelmarch.slnx" })
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, rel))!);
                    File.Copy(Path.Combine(repo, rel), Path.Combine(root, rel));
                }
                Directory.CreateDirectory(Path.Combine(root, CampaignPaths.SOLUTIONS));
                foreach (string f in Directory.GetFiles(Path.Combine(repo, CampaignPaths.SOLUTIONS)))
                {
                    File.Copy(f, Path.Combine(root, CampaignPaths.SOLUTIONS, Path.GetFileName(f)));
                }
                var paths = new CampaignPaths(root);

                var o = new StringWriter();
                Assert.Equal(0, CampaignVerb.Run(root, false, false, null, o, new StringWriter()));
                Assert.Contains("90 of 90 stage files written", o.ToString());
                // One stage is compared byte for byte with the shipped file, which shows that a
                // build in another place gives the same result.
                Assert.Equal(File.ReadAllBytes(Path.Combine(repo, CampaignPaths.STAGES, "45")), File.ReadAllBytes(paths.Stage(45)));
                Assert.Equal(0, CampaignVerb.Run(root, true, false, "1-3", new StringWriter(), new StringWriter()));

                byte[] five = File.ReadAllBytes(paths.Stage(5));
                // Flipping the lowest bit changes the value by one and keeps the file's length, so
                // only a comparison of contents can notice it.
                five[8] ^= 1; // the salary
                File.WriteAllBytes(paths.Stage(5), five);
                File.Delete(paths.Solution(2));
                var e = new StringWriter();
                // Stage 5 lies outside 1-3 and must still be named, so the range limits the
                // solutions checked and not the stage comparison. Level 2 lies inside it.
                Assert.Equal(1, CampaignVerb.Run(root, true, false, "1-3", new StringWriter(), e));
                Assert.Contains(Path.Combine(CampaignPaths.STAGES, "5") + " is not a build of", e.ToString());
                Assert.Contains("level 2: ", e.ToString());
                Assert.Contains("2.json is missing", e.ToString());

                Assert.Equal(1, CampaignVerb.Run(root, true, true, null, new StringWriter(), new StringWriter()));
                Assert.Equal(1, CampaignVerb.Run(root, true, false, "3-1", new StringWriter(), new StringWriter()));
            }
            finally
            {
                Directory.Delete(root, true);
            }
        }
    }
}
