/*
 * Checks the accessors on the path game components use, where the asset loader fills in just the
 * model reference and the accessor must find its members from that. The test copies the real
 * models to a temporary content root, adds a holder asset that points at them, and loads it
 * through Assets. It then checks that a write through an accessor shows up in the loaded model,
 * and that a cloned holder refers to the same members.
 */
using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Generated;

/// <summary>Holds the three accessors the way game components do: authored with only their model.</summary>
public sealed class AccessorHolderAsset : DataAsset
{
    /// <summary>
    /// The fields start with no model. The JSON below sets _model on each by field name, so
    /// renaming a field here means changing that JSON.
    /// </summary>
    public GameEventsInterface Events = new();
    public PlayerPersistentDataInterface Player = new();
    public SceneManagerModelInterface Scenes = new();
}

public class ContentAccessorTests
{
    [Fact]
    public void The_game_models_load_and_authored_accessors_resolve_every_member()
    {
        using var host = new GeneratedTestHost();
        // The holder needs relative links to the models, so both go under one temporary root and
        // the real content folder is left unchanged.
        var root = Directory.CreateTempSubdirectory("tf-gen-content-").FullName;
        try
        {
            foreach (var f in Directory.GetFiles(Path.Combine(host.Host.ContentRoot, "models")))
            {
                Directory.CreateDirectory(Path.Combine(root, "models"));
                File.Copy(f, Path.Combine(root, "models", Path.GetFileName(f)));
            }
            File.WriteAllText(Path.Combine(root, "holder.asset.json"), """
            {
              "type": "Tetherfall.Game.Tests.Generated.AccessorHolderAsset",
              "fields": {
                "Events": { "_model": { "$asset": "models/GameEvents.asset.json" } },
                "Player": { "_model": { "$asset": "models/PlayerPersistentData.asset.json" } },
                "Scenes": { "_model": { "$asset": "models/SceneManagerModel.asset.json" } }
              }
            }
            """);
            // From here on asset paths resolve against the temporary root.
            Assets.Root = root;
            var holder = Assets.Load<AccessorHolderAsset>("holder.asset.json");
            Assert.Empty(host.Errors);
            foreach (var accessor in new DataModelInterface[] { holder.Events, holder.Player, holder.Scenes })
            {
                Assert.NotNull(accessor.Model);
                Assert.All(ModelContent.References(accessor), r => Assert.True(r.reference!.HasReference, r.name));
            }
            // Loading by path must give the model instance the holder already uses, otherwise the
            // 3 written through the accessor would not be seen on its member.
            var player = Assets.Load<DataModel>("models/PlayerPersistentData.asset.json");
            holder.Player.Gems.Value = 3;
            Assert.Equal(3, ((corvane.MVVM.Runtime.Members.IntProperty)player.Members.Single(m => m.Name == "Gems")).Value);

            // A copy of the holder resolves against the same models.
            var copy = DataAsset.Clone(holder);
            Assert.Same(holder.Player.LevelMoney.GetMember(), copy.Player.LevelMoney.GetMember());
            Assert.Empty(host.Errors);
        }
        finally
        {
            // An IOException during clean-up is swallowed so that a locked file does not hide the
            // test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
