using TavrenWeb.View;

namespace TavrenWeb.Net
{
    /// <summary>
    /// What the web game tables (Big2, Muushig) use of the shared client core: the session user, the message box,
    /// translations and sounds.
    /// </summary>
    internal static class TableCore
    {
        public static string? UserName => Global.user?.username;

        public static int UserBalance => Global.user?.balance ?? 0;

        /// <summary>The text shown for an English key: its translation, or the key itself when
        /// the table has none.</summary>
        public static string Text(string key) => Localization.Text(key);

        /// <summary>The translation of an English key; null when the table has none.</summary>
        public static string? Translate(string key) => Localization.Translate(key);

        public static void ShowMessage(string message, float delay) => MessageBox.Instance?.ShowMessage(message, delay);

        /// <summary>A server's error, in the message box with the look of an error.</summary>
        public static void ShowError(string message, float delay) => MessageBox.Instance?.ShowError(message, delay);

        public static void PlayClip(string name) => AudioManager.Instance?.PlayClip(name);
    }
}
