/*
 * Checks the title and message that FavoritePopup builds for a collection or a group being turned
 * on or off, without a rig, a screen or stored settings. Cases builds the four popups from two
 * fixed records, and the theory compares each with its expected Portuguese text.
 */
using ZORV;

namespace Zorv.Tests.Screens
{
    /// <summary>The favourite confirmation's texts on their own, for each kind of record and each direction.</summary>
    public class FavoritePopupTests
    {
        /// <summary>
        /// Its size differs from the group's, so a message quoting the wrong record's size would
        /// fail: 1572864 / 1048576 = 1.5 reads "1,50 MB", while 5242880 / 1048576 = 5 reads "5,00
        /// MB".
        /// </summary>
        private static readonly CollectionData Collection = new CollectionData { ID = 12, Name = "Cartaz", Size = 1572864f };
        private static readonly CollectionGroupData Group = new CollectionGroupData { ID = 3, Name = "Museu", Size = 5242880f };

        /// <summary>
        /// Each row holds a label, the popup, its title and its message. The title depends on the
        /// kind of record alone, so both directions of a kind share it.
        /// </summary>
        public static TheoryData<string, FavoritePopup, string, string> Cases => new()
        {
            {
                "a collection turned on names its size", FavoritePopup.ForCollection(Collection, true), "Favoritar Coleção",
                "Você deseja tornar a coleção Cartaz favorita? Isso irá deixá-la disponível para visualização offline mas exigirá um download de 1,50 MB para o seu dispositivo."
            },
            {
                "a collection turned off warns of the deletion", FavoritePopup.ForCollection(Collection, false), "Favoritar Coleção",
                "Você deseja remover a coleção Cartaz dos favoritos? Isso irá apagá-la do seu dispositivo e, portanto não funcionará mais no modo offline."
            },
            {
                "a group turned on names the group's own size", FavoritePopup.ForGroup(Group, true), "Favoritar Grupo de Coleção",
                "Você deseja tornar o grupo de coleção Museu favorito? Isso irá deixá-lo disponível para visualização offline mas exigirá um download de 5,00 MB para o seu dispositivo."
            },
            {
                "a group turned off reads as a collection's removal", FavoritePopup.ForGroup(Group, false), "Favoritar Grupo de Coleção",
                "Você deseja remover a coleção Museu dos favoritos? Isso irá apagá-la do seu dispositivo e, portanto não funcionará mais no modo offline."
            },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void The_popup_asks_with_the_title_of_its_kind_and_the_message_of_its_direction(
            string label, FavoritePopup popup, string title, string message)
        {
            // Compared through Assert.True because that overload takes a message, so a wrong title
            // is reported with the row's label.
            Assert.True(title == popup.Title, label);
            Assert.Equal(message, popup.Message);
        }
    }
}
