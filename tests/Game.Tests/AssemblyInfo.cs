// Tests in worlds of their own run side by side; those that set what the whole process shares (settings, the
// SDK clients, the app's services, the clock, the log) run alone, in the ProcessWide collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
