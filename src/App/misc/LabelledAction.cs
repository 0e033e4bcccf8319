namespace misc
{
    /// <summary>One button of a generic dialog: its caption and what it does.</summary>
    public sealed class LabelledAction
    {
        public Action? action;
        public string label;

        public LabelledAction(string label, Action? action)
        {
            this.label = label;
            this.action = action;
        }
    }
}
