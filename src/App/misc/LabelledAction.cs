namespace misc
{
    /// <summary>One button of a generic dialog: its caption and what it does.</summary>
    public sealed class LabelledAction
    {
        public Action? action;
        public string label;
        /// <summary>An action that cannot be undone, shown in the warning colour rather than as the friendly choice.</summary>
        public bool destructive;

        public LabelledAction(string label, Action? action, bool destructive = false)
        {
            this.label = label;
            this.action = action;
            this.destructive = destructive;
        }
    }
}
