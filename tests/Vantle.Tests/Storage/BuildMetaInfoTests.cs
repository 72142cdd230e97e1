/*
 * Covers the build record from its parts to the resource shipped in the assembly. The first tests
 * work on a BuildMetaInfo in memory, where version, builder, branch and commit are joined into
 * GeneratedVersion. The others write it as JSON and load it through the engine's resources, first
 * from a TestEngine that supplies the text and then from the embedded record of the running build,
 * which must match the file at SAVE_PATH.
 */
using Vantle.Engine;
using Vantle.Tests.Support;

namespace Vantle.Tests.Storage;

public class BuildMetaInfoTests
{
    /// <summary>
    /// The form is version-builder+branch.commit. In builder and branch, each UTF-16 unit other
    /// than an ASCII letter or digit becomes a dot, so the emoji, a surrogate pair, leaves two dots
    /// in "r..s". A null part turns into nothing while its separators stay, giving "1.0-+.c".
    /// </summary>
    [Theory]
    [InlineData("1.4.2", "ci server", "release/1.4", "9f3c2ab", "1.4.2-ci.server+release.1.4.9f3c2ab")]
    [InlineData("0.3.0", "builder42", "main", "abc", "0.3.0-builder42+main.abc")]
    [InlineData("1.0", "a_b-c", "feature/x y", "1", "1.0-a.b.c+feature.x.y.1")]
    [InlineData("1.0", null, null, "c", "1.0-+.c")]
    [InlineData("2.0", "b\u00e9", "r\U0001F600s", "d", "2.0-b.+r..s.d")]
    public void Generated_version_joins_the_parts_with_names_made_safe(string version, string? builder, string? branch, string commit, string expected)
    {
        var info = new BuildMetaInfo { Version = version, BuilderName = builder, BranchName = branch, CommitId = commit };
        Assert.Equal(expected, info.GeneratedVersion);
    }

    [Fact]
    public void Writing_a_part_rebuilds_the_generated_version()
    {
        var info = new BuildMetaInfo { Version = "1.4.2", BuilderName = "ci", BranchName = "main", CommitId = "1" };
        Assert.Equal("1.4.2-ci+main.1", info.GeneratedVersion);
        info.BranchName = "release/2";
        Assert.Equal("1.4.2-ci+release.2.1", info.GeneratedVersion);
    }

    [Fact]
    public void The_record_is_written_as_four_keys_in_order_and_read_back()
    {
        using var engine = new TestEngine();
        var info = new BuildMetaInfo { Version = "1.4.2", BuilderName = "ci server", BranchName = "release/1.4", CommitId = "9f3c2ab" };
        var json = info.ToJson();
        // The exact text fixes key names and order. The generated version is not stored, so
        // loading has to rebuild it from the four parts.
        Assert.Equal("{\"_version\":\"1.4.2\",\"_builderName\":\"ci server\",\"_branchName\":\"release/1.4\",\"_commitId\":\"9f3c2ab\"}", json);

        engine.Resources.Add(BuildMetaInfo.LOAD_PATH, json);
        Assert.Equal("1.4.2-ci.server+release.1.4.9f3c2ab", BuildMetaInfo.LoadInfo()?.GeneratedVersion);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"_version\":")]
    public void Missing_empty_or_broken_resources_give_null(string? text)
    {
        using var engine = new TestEngine();
        if (text is not null)
        {
            engine.Resources.Add(BuildMetaInfo.LOAD_PATH, text);
        }

        Assert.Null(BuildMetaInfo.LoadInfo());
        // A missing or empty resource is silent; the cut-off JSON logs one error.
        Assert.Equal(text?.Length > 0 ? 1 : 0, engine.Log.Errors.Count());
    }

    [Fact]
    public void The_build_embeds_the_record_of_this_build()
    {
        using var engine = new TestEngine();
        // Must follow the creation of the TestEngine, because it replaces the resources installed
        // there with those embedded in the assembly.
        EngineServices.Install(resources: new EmbeddedResources());
        var info = BuildMetaInfo.LoadInfo();
        Assert.NotNull(info);
        Assert.Equal(BrimbleDictionaryExtensions.AppVersion, info.Version);
        Assert.False(string.IsNullOrEmpty(info.BuilderName));
        Assert.False(string.IsNullOrEmpty(info.BranchName));
        // Accepts an abbreviated or full lowercase hexadecimal hash of 7 to 40 digits, or
        // "unknown" for a build without one.
        Assert.Matches("^([0-9a-f]{7,40}|unknown)$", info.CommitId);
    }

    [Fact]
    public void The_record_embedded_is_the_file_the_build_wrote_at_the_save_path()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output directory to the one holding the solution. At the file
        // system root Parent is null, and the search ends in an exception instead of looping.
        while (!File.Exists(Path.Combine(root.FullName, "Vantle.sln")))
        {
            root = root.Parent ?? throw new DirectoryNotFoundException("no Vantle.sln above " + AppContext.BaseDirectory);
        }

        var saved = Path.Combine(root.FullName, BuildMetaInfo.SAVE_PATH);
        Assert.True(File.Exists(saved), saved + " was not written by the build");

        using var stream = typeof(BuildMetaInfo).Assembly.GetManifestResourceStream(BuildMetaInfo.LOAD_PATH)!;
        using var reader = new StreamReader(stream);
        Assert.Equal(File.ReadAllText(saved), reader.ReadToEnd());
    }
}
