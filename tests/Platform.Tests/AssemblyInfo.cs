// Tests in worlds of their own run side by side; those that set what the whole process shares run alone, in the
// ProcessWide collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
