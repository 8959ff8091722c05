-- The one writer of SQLite already takes every customer's orders in turn; the step keeps both databases' versions alike.
SELECT 1;
