/*
 * Exercises the cells of the collection and group lists through a simulated app and server:
 * favourite confirmation, filtering, grid sizing, odd records, drawing by visibility and icon
 * fetching. Tests hand records to the app, settle, then act on the current CollectionsScreen and
 * its Items. Favourites live in PlayerSettings under a key ending in the record's ID, so a test
 * that needs one beforehand must write it before the cells are built. Belonging to the "Shell"
 * collection keeps these tests from running at the same time as others that use it.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.Screens
{
    /// <summary>The cells of the list screens: favourite popups and toggles, search, listings, grid sizing, odd catalogue data.</summary>
    [Collection("Shell")]
    public class CollectionCellTests
    {
        /// <summary>
        /// Goes through the app's own entry point and returns the screen after settling, when its
        /// cells can be read. Each call shows the list anew.
        /// </summary>
        private static CollectionsScreen ShowCollections(CatalogueRig rig, params CollectionData[] collections)
        {
            rig.App.ShowCollectionsScreen(collections);
            rig.Settle();
            return rig.Current<CollectionsScreen>();
        }

        /// <summary>
        /// With no marker arguments, params passes an empty array, which is how a test gets a
        /// collection without markers. The icon address is built from the ID, so different IDs do
        /// not share an icon.
        /// </summary>
        private static CollectionData Record(int id, string name, float size = 0f, params int[] markers) =>
            new CollectionData { ID = id, Name = name, Size = size, Markers = markers, IconURL = "http://content.test/media/c" + id + ".png" };

        /// <summary>
        /// The divisor is 1024 × 1024 = 1048576: 1572864 / 1048576 = 1.5 gives "1,50", and 293601 /
        /// 1048576 is about 0.27999973, rounded to "0,28". The last row shows that thousands get no
        /// separator.
        /// </summary>
        [Theory]
        [InlineData(5242880f, "5,00")]
        [InlineData(0f, "0,00")]
        [InlineData(1572864f, "1,50")]
        [InlineData(293601f, "0,28")]
        [InlineData(209715200f, "200,00")]
        [InlineData(1572864000f, "1500,00")]
        public void Sizes_show_in_megabytes_with_two_decimals_written_the_Portuguese_way(float bytes, string shown)
        {
            Assert.Equal(shown, FavoritePopup.SizeInMegabytes(bytes));
        }

        [Fact]
        public void The_star_asks_first_cancel_restores_it_and_confirming_stores_the_favourite()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            // One marker is supplied because confirming a collection without any raises an alert
            // and stores nothing.
            CollectionItem cell = ShowCollections(rig, Record(12, "Cartaz", 5242880f, 102)).Items[0];

            rig.Tap(cell.FavoriteButton);
            rig.Shell.Settle();
            PopupBase popup = rig.LastPopup;
            Assert.Equal("Favoritar Coleção", popup.m_titleText.Value);
            Assert.Equal("Você deseja tornar a coleção Cartaz favorita? Isso irá deixá-la disponível para visualização offline mas exigirá um download de 5,00 MB para o seu dispositivo.", popup.m_messageText.Value);
            rig.Cancel();
            Assert.False(cell.FavoriteButton.isOn);
            // The default of 0 makes a missing key and a stored 0 read alike, so this proves that
            // it is not a favourite, not that nothing was written.
            Assert.Equal(0, PlayerSettings.GetInt("COLLECTION_FAVORITED_12", 0));

            rig.Tap(cell.FavoriteButton);
            rig.Confirm();
            rig.Settle();
            Assert.True(cell.FavoriteButton.isOn);
            Assert.True(cell.Data.Favorite);
            Assert.Equal(1, PlayerSettings.GetInt("COLLECTION_FAVORITED_12", 0));

            // The cell is now a favourite, so the same tap asks about removal instead of download.
            rig.Tap(cell.FavoriteButton);
            rig.Shell.Settle();
            Assert.StartsWith("Você deseja remover a coleção Cartaz dos favoritos?", rig.LastPopup.m_messageText.Value);
        }

        [Fact]
        public void A_collection_without_markers_alerts_and_stores_nothing()
        {
            using var rig = new CatalogueRig();
            CollectionItem cell = ShowCollections(rig, Record(13, "Vazia")).Items[0];

            rig.Tap(cell.FavoriteButton);
            rig.Confirm();

            Assert.Contains("Não há marcadores nessa coleção.", rig.Alerts);
            // HasKey is stricter than reading with a default: it also rules out a stored 0.
            Assert.False(PlayerSettings.HasKey("COLLECTION_FAVORITED_13"));
        }

        [Fact]
        public void A_group_cell_asks_with_its_own_size_and_opens_its_information_screen()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            // The group screen's method is passed as the callback that receives the loaded data,
            // so the screen can be read once settling has let the answer arrive.
            DataManager.Instance.GetCollectionGroupData(rig.App.ShowCollectionsGroupScreen);
            rig.Settle();
            CollectionItem cell = rig.Current<CollectionsScreen>().Items[0];

            rig.Tap(cell.FavoriteButton);
            rig.Shell.Settle();
            Assert.Equal("Favoritar Grupo de Coleção", rig.LastPopup.m_titleText.Value);
            Assert.Contains("grupo de coleção Cidade favorito", rig.LastPopup.m_messageText.Value);
            Assert.Contains("download de 5,00 MB", rig.LastPopup.m_messageText.Value);
            rig.Cancel();

            rig.Tap(cell.InfoButton);
            rig.Settle();
            var info = rig.Current<CollectionGroupInfo>();
            // The information screen refers to the tapped cell itself, not to another one built
            // from the same record.
            Assert.Same(cell, info.Item);
            Assert.Equal("Marcadores", rig.Shell.Bar.Title);
            Assert.Equal("Cidade", info.m_iconLabel.Value);
            Assert.Contains("Descrição: ", info.m_text.PlainText);
            Assert.Contains("Passeio", info.m_text.PlainText);

            rig.Tap(info.m_seeCollectionsButton);
            rig.Settle();
            Assert.Equal(2, rig.Current<CollectionsScreen>().Items.Count);
        }

        [Fact]
        public void Typing_filters_the_cells_by_name_in_any_case_and_the_favourites_tab_keeps_only_favourites()
        {
            using var rig = new CatalogueRig();
            // Written before the list is shown, so that the cell for record 2 starts out as a
            // favourite.
            PlayerSettings.SetInt("COLLECTION_FAVORITED_2", 1);
            CollectionsScreen screen = ShowCollections(rig, Record(1, "Arte urbana"), Record(2, "Galeria de ARTE"), Record(3, "Cartaz"), Record(4, "Museu"));
            // A local function rather than a stored list, so each call reads the active cells
            // again after a filter change.
            string[] Shown() => screen.Items.Where(c => c.SceneObject.ActiveSelf).Select(c => c.DisplayName).ToArray();

            screen.SearchBar.SearchInputField.Text = "ART";
            // The text may match anywhere in the name: "ART" is found inside "Cartaz" as well,
            // while "Museu" drops out.
            Assert.Equal(new[] { "Arte urbana", "Galeria de ARTE", "Cartaz" }, Shown());
            screen.SearchBar.SearchInputField.Text = "";
            Assert.Equal(4, Shown().Length);

            rig.Tap(screen.FavoritesToggle);
            Assert.Equal(new[] { "Galeria de ARTE" }, Shown());
            // "Arte urbana" matches the text but is no favourite, so the empty result shows that
            // the search and the tab apply together.
            screen.SearchBar.SearchInputField.Text = "urb";
            Assert.Empty(Shown());
            screen.SearchBar.SearchInputField.Text = "";
            rig.Tap(screen.LibraryToggle);
            Assert.Equal(4, Shown().Length);
        }

        [Fact]
        public void A_grid_a_thousand_units_wide_with_spacing_twenty_and_two_columns_gets_490_unit_cells_and_titles_of_49()
        {
            using var rig = new CatalogueRig();
            CollectionsScreen screen = ShowCollections(rig, Record(1, "Um"), Record(2, "Dois"));
            var container = (RectTransform)screen.m_contentContainer;
            // The size delta is added to the parent's width, so subtracting that width leaves
            // exactly 1000. A parent 1080 wide, for example, would need a delta of -80.
            container.SizeDelta = new Vector2(1000f - ((RectTransform)container.Parent).Rect.Width, container.SizeDelta.Y);
            screen.m_containerGridLayout.Spacing = new Vector2(20f, 20f);

            // Run again after the width and spacing change, because the cell and title sizes
            // checked below are worked out from them.
            screen.SetupItens();

            // Two columns share what one gap leaves: (1000 - 20) / 2 = 490, and cells are square.
            // The title size is a tenth of that, 49.
            Assert.Equal(new Vector2(490f, 490f), screen.m_containerGridLayout.CellSize);
            Assert.All(screen.Items, c => Assert.Equal(49f, c.Title.FontSize));
        }

        [Fact]
        public void Odd_catalogue_data_still_shows_cells_names_as_typed_and_long_names_cut_with_an_ellipsis()
        {
            using var rig = new CatalogueRig();
            // Twelve repeats of 35 characters make 420, far more than a title has room for.
            string longName = string.Concat(Enumerable.Repeat("Coleção de pôsteres muito comprida ", 12));
            CollectionsScreen screen = ShowCollections(rig,
                new CollectionData { ID = 1, Name = null, IconURL = null },
                new CollectionData { ID = 2, Name = "<b>Arte</b> <i>", IconURL = "http://content.test/broken.png" },
                new CollectionData { ID = 3, Name = longName, IconURL = "not an address" },
                null);

            // Four entries go in and three cells come out: the null entry is skipped without
            // disturbing the rest.
            Assert.Equal(3, screen.Items.Count);
            Assert.Equal("", screen.Items[0].Title.Value);
            Assert.Equal("<b>Arte</b> <i>", screen.Items[1].Title.PlainText);
            Text title = screen.Items[2].Title;
            Assert.EndsWith("...", title.Value);
            Assert.True(title.Value.Length < longName.Length);
            // Every character left after the cut is visible, ellipsis included, so the text was
            // shortened to fit and not merely clipped.
            Assert.Equal(title.Value.Length, title.VisibleCharacterCount);
            // This record sets no Markers at all, and tapping its cell ends in the alert for an
            // empty collection.
            rig.Tap(screen.Items[0].ItemButton);
            rig.Settle();
            Assert.Contains("Nenhum marcador cadastrado nesta coleção", rig.Alerts);
        }

        [Fact]
        public void Only_the_cells_in_view_are_drawn_and_scrolling_brings_the_others_in()
        {
            using var rig = new CatalogueRig();
            CollectionsScreen screen = ShowCollections(rig, Enumerable.Range(1, 200).Select(i => Record(i, "Coleção " + i)).ToArray());
            // Items keeps all 200 cells; being drawn is judged by whether a cell's body is active.
            int Drawn() => screen.Items.Count(c => c.m_body.ActiveSelf);

            int drawn = Drawn();
            // The range is loose on purpose of layout changes: it demands more than one drawn cell
            // but far fewer than 200.
            Assert.InRange(drawn, 2, 20);
            Assert.True(screen.Items[0].m_body.ActiveSelf);
            Assert.False(screen.Items[199].m_body.ActiveSelf);

            // Zero is the bottom of the list and one the top. The steps that follow let the cells
            // react to the new position.
            screen.GetComponentInChildren<ScrollRect>().VerticalNormalizedPosition = 0f;
            rig.Shell.Step(2);
            Assert.True(screen.Items[199].m_body.ActiveSelf);
            Assert.False(screen.Items[0].m_body.ActiveSelf);
            Assert.InRange(Drawn(), 2, 20);
        }

        [Fact]
        public void An_icon_address_is_fetched_once_per_run_however_many_cells_and_refills_use_it()
        {
            using var rig = new CatalogueRig();
            var records = Enumerable.Range(1, 6).Select(i => new CollectionData { ID = i, Name = "C" + i, IconURL = "http://content.test/media/same.png" }).ToArray();
            // Six cells over three shows make eighteen uses of one address, yet the count below
            // allows a single request.
            ShowCollections(rig, records);
            ShowCollections(rig, records);
            ShowCollections(rig, records);

            Assert.Equal(1, rig.RequestsTo("http://content.test/media/same.png"));
        }
    }
}
